namespace GameData;

/// <summary>The shoes slot (鞋子): one row per equipment level, keyed by the level.</summary>
public sealed class XueZi : ItemRow
{
    public XueZi(int id, string name, double atk, double hp, double df, double sp, string type, string path)
        : base(id, name, atk, hp, df, sp, type, path)
    {
    }

    internal XueZi(RowReader row)
        : base(row)
    {
    }
}
