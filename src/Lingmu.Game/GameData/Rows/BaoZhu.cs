namespace GameData;

/// <summary>The orb slot (宝珠): one row per equipment level, keyed by the level.</summary>
public sealed class BaoZhu : ItemRow
{
    public BaoZhu(int id, string name, double atk, double hp, double df, double sp, string type, string path)
        : base(id, name, atk, hp, df, sp, type, path)
    {
    }

    internal BaoZhu(RowReader row)
        : base(row)
    {
    }
}
