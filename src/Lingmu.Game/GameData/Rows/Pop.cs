namespace GameData;

/// <summary>A pill of the shop: sold for Price jewels, Count at a time; Description is what the player reads.</summary>
public sealed class Pop : IDataRow
{
    private readonly int _ID;
    private readonly string _Name;
    private readonly string _Description;
    private readonly int _Price;
    private readonly int _Count;

    public Pop(int id, string name, string description, int price, int count)
    {
        _ID = id;
        _Name = name;
        _Description = description;
        _Price = price;
        _Count = count;
    }

    internal Pop(RowReader row)
        : this(
            row.Int("ID"),
            row.Text("Name"),
            row.Text("Description"),
            row.Int("Price"),
            row.Int("Count"))
    {
    }

    public int ID => _ID;

    public string Name => _Name;

    public string Description => _Description;

    public int Price => _Price;

    public int Count => _Count;

    int IDataRow.Key => _ID;

    public void OnAfterSerialized()
    {
    }
}
