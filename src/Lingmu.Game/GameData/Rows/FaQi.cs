namespace GameData;

/// <summary>The magic instrument slot (法器): one row per equipment level, keyed by the level.</summary>
public sealed class FaQi : ItemRow
{
    public FaQi(int id, string name, double atk, double hp, double df, double sp, string type, string path)
        : base(id, name, atk, hp, df, sp, type, path)
    {
    }

    internal FaQi(RowReader row)
        : base(row)
    {
    }
}
