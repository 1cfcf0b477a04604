namespace GameData;

/// <summary>A cultivation realm and the player levels it covers; the first row in sheet order that covers a level names it.</summary>
public sealed class Cultivation : IDataRow
{
    private readonly int _ID;
    private readonly string _Name;
    private readonly int _MinLevel;
    private readonly int _MaxLevel;

    public Cultivation(int id, string name, int minLevel, int maxLevel)
    {
        _ID = id;
        _Name = name;
        _MinLevel = minLevel;
        _MaxLevel = maxLevel;
    }

    internal Cultivation(RowReader row)
        : this(row.Int("ID"), row.Text("Name"), row.Int("MinLevel"), row.Int("MaxLevel"))
    {
    }

    public int ID => _ID;

    /// <summary>The realm's name as shown in the caption.</summary>
    public string Name => _Name;

    /// <summary>Lowest level of the realm, included.</summary>
    public int MinLevel => _MinLevel;

    /// <summary>Highest level of the realm, included.</summary>
    public int MaxLevel => _MaxLevel;

    int IDataRow.Key => _ID;

    public void OnAfterSerialized()
    {
    }
}
