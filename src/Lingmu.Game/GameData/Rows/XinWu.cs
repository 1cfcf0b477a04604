namespace GameData;

/// <summary>The token slot (信物): one row per equipment level, keyed by the level.</summary>
public sealed class XinWu : ItemRow
{
    public XinWu(int id, string name, double atk, double hp, double df, double sp, string type, string path)
        : base(id, name, atk, hp, df, sp, type, path)
    {
    }

    internal XinWu(RowReader row)
        : base(row)
    {
    }
}
