namespace GameData;

/// <summary>The head slot (头部): one row per equipment level, keyed by the level.</summary>
public sealed class TouKui : ItemRow
{
    public TouKui(int id, string name, double atk, double hp, double df, double sp, string type, string path)
        : base(id, name, atk, hp, df, sp, type, path)
    {
    }

    internal TouKui(RowReader row)
        : base(row)
    {
    }
}
