/*
 * Holds one skill row as read-only values. The RowReader constructor fetches each column by name
 * and chains to the public constructor, which stores the values as given, so rows read from a
 * sheet and rows built in code end up the same.
 */
namespace GameData;

/// <summary>A skill (carried with the data, not read by the game).</summary>
public sealed class Skill : IDataRow
{
    private readonly int _ID;
    private readonly string _Name;
    private readonly string _Description;
    private readonly int _Delay;
    private readonly int _Stay;
    private readonly float _Per;

    public Skill(int id, string name, string description, int delay, int stay, float per)
    {
        _ID = id;
        _Name = name;
        _Description = description;
        _Delay = delay;
        _Stay = stay;
        _Per = per;
    }

    /// <summary>
    /// The quoted names must match the sheet's columns; renaming a column means changing it here
    /// too.
    /// </summary>
    internal Skill(RowReader row)
        : this(
            row.Int("ID"),
            row.Text("Name"),
            row.Text("Description"),
            row.Int("Delay"),
            row.Int("Stay"),
            row.Float("Per"))
    {
    }

    public int ID => _ID;

    public string Name => _Name;

    public string Description => _Description;

    public int Delay => _Delay;

    public int Stay => _Stay;

    public float Per => _Per;

    int IDataRow.Key => _ID;

    public void OnAfterSerialized()
    {
    }
}
