namespace GameData;

/// <summary>The coins a level of the spirit tree costs, bought one level at a time.</summary>
public sealed class XianShu : IDataRow
{
    private readonly int _ID;
    private readonly int _Level;
    private readonly int _NeedGold;

    public XianShu(int id, int level, int needGold)
    {
        _ID = id;
        _Level = level;
        _NeedGold = needGold;
    }

    internal XianShu(RowReader row)
        : this(row.Int("ID"), row.Int("Level"), row.Int("NeedGold"))
    {
    }

    public int ID => _ID;

    public int Level => _Level;

    public int NeedGold => _NeedGold;

    int IDataRow.Key => _ID;

    public void OnAfterSerialized()
    {
    }
}
