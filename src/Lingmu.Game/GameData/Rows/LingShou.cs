/*
 * Holds one immutable spirit beast row, built either from plain values or from a RowReader, and
 * exposes its ID as the key that SheetTable indexes.
 */
namespace GameData;

/// <summary>A spirit beast (carried with the data, not read by the game).</summary>
public sealed class LingShou : IDataRow
{
    private readonly int _ID;
    private readonly string _Name;
    private readonly float _HP;
    private readonly float _ATK;
    private readonly float _DE;

    public LingShou(int id, string name, float hp, float atk, float de)
    {
        _ID = id;
        _Name = name;
        _HP = hp;
        _ATK = atk;
        _DE = de;
    }

    /// <summary>
    /// Argument order must follow the constructor above: HP comes before ATK, and swapping these
    /// floats would still compile.
    /// </summary>
    internal LingShou(RowReader row)
        : this(
            row.Int("ID"),
            row.Text("Name"),
            row.Float("HP"),
            row.Float("ATK"),
            row.Float("DE"))
    {
    }

    public int ID => _ID;

    public string Name => _Name;

    public float HP => _HP;

    public float ATK => _ATK;

    public float DE => _DE;

    int IDataRow.Key => _ID;

    public void OnAfterSerialized()
    {
    }
}
