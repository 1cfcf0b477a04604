namespace GameData;

/// <summary>A jewel pack of the shop. Name is a three-character prefix followed by the pack's jewel count in decimal.</summary>
public sealed class Pay : IDataRow
{
    private readonly int _ID;
    private readonly string _Name;
    private readonly int _Price;

    public Pay(int id, string name, int price)
    {
        _ID = id;
        _Name = name;
        _Price = price;
    }

    internal Pay(RowReader row)
        : this(row.Int("ID"), row.Text("Name"), row.Int("Price"))
    {
    }

    public int ID => _ID;

    public string Name => _Name;

    /// <summary>Price in yuan as shown.</summary>
    public int Price => _Price;

    int IDataRow.Key => _ID;

    public void OnAfterSerialized()
    {
    }
}
