namespace GameData;

/// <summary>
/// The columns shared by the twelve equipment slot sheets and the enemy sheet: a name, the four base stats,
/// the slot's name and an icon key.
/// </summary>
public abstract class ItemRow : IDataRow
{
    private readonly int _ID;
    private readonly string _Name;
    private readonly double _ATK;
    private readonly double _HP;
    private readonly double _DF;
    private readonly double _SP;
    private readonly string _Type;
    private readonly string _Path;

    protected ItemRow(int id, string name, double atk, double hp, double df, double sp, string type, string path)
    {
        _ID = id;
        _Name = name;
        _ATK = atk;
        _HP = hp;
        _DF = df;
        _SP = sp;
        _Type = type;
        _Path = path;
    }

    private protected ItemRow(RowReader row)
        : this(
            row.Int("ID"),
            row.Text("Name"),
            row.Double("ATK"),
            row.Double("HP"),
            row.Double("DF"),
            row.Double("SP"),
            row.Text("Type"),
            row.Text("Path"))
    {
    }

    /// <summary>The row's key: the equipment level (or the enemy's number).</summary>
    public int ID => _ID;

    public string Name => _Name;

    /// <summary>Attack.</summary>
    public double ATK => _ATK;

    /// <summary>Health.</summary>
    public double HP => _HP;

    /// <summary>Defence.</summary>
    public double DF => _DF;

    /// <summary>Speed.</summary>
    public double SP => _SP;

    /// <summary>The slot's name (for example 武器); informative only.</summary>
    public string Type => _Type;

    /// <summary>Icon key: the image file name without extension.</summary>
    public string Path => _Path;

    int IDataRow.Key => _ID;

    public void OnAfterSerialized()
    {
    }
}
