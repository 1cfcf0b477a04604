namespace GameData;

/// <summary>A place to adventure while away; later rows open at higher levels and pay more.</summary>
public sealed class MaoXian : IDataRow
{
    private readonly int _ID;
    private readonly string _Name;
    private readonly string _Path;

    public MaoXian(int id, string name, string path)
    {
        _ID = id;
        _Name = name;
        _Path = path;
    }

    internal MaoXian(RowReader row)
        : this(row.Int("ID"), row.Text("Name"), row.Text("Path"))
    {
    }

    public int ID => _ID;

    public string Name => _Name;

    public string Path => _Path;

    int IDataRow.Key => _ID;

    public void OnAfterSerialized()
    {
    }
}
