namespace GameData;

/// <summary>The weapon slot (武器): one row per equipment level, keyed by the level.</summary>
public sealed class WuQi : ItemRow
{
    public WuQi(int id, string name, double atk, double hp, double df, double sp, string type, string path)
        : base(id, name, atk, hp, df, sp, type, path)
    {
    }

    internal WuQi(RowReader row)
        : base(row)
    {
    }
}
