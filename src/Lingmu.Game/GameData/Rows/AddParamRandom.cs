namespace GameData;

/// <summary>Range of the two extra attributes drawn for a new piece of equipment, keyed by the piece's level.</summary>
public sealed class AddParamRandom : IDataRow
{
    private readonly int _ID;
    private readonly float _Min;
    private readonly float _Max;

    public AddParamRandom(int id, float min, float max)
    {
        _ID = id;
        _Min = min;
        _Max = max;
    }

    internal AddParamRandom(RowReader row)
        : this(row.Int("ID"), row.Float("Min"), row.Float("Max"))
    {
    }

    public int ID => _ID;

    public float Min => _Min;

    public float Max => _Max;

    int IDataRow.Key => _ID;

    public void OnAfterSerialized()
    {
    }
}
