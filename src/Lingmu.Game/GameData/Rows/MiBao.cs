namespace GameData;

/// <summary>The secret treasure slot (秘宝): one row per equipment level, keyed by the level.</summary>
public sealed class MiBao : ItemRow
{
    public MiBao(int id, string name, double atk, double hp, double df, double sp, string type, string path)
        : base(id, name, atk, hp, df, sp, type, path)
    {
    }

    internal MiBao(RowReader row)
        : base(row)
    {
    }
}
