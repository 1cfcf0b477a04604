namespace GameData;

/// <summary>The bracers slot (护腕): one row per equipment level, keyed by the level.</summary>
public sealed class HuWan : ItemRow
{
    public HuWan(int id, string name, double atk, double hp, double df, double sp, string type, string path)
        : base(id, name, atk, hp, df, sp, type, path)
    {
    }

    internal HuWan(RowReader row)
        : base(row)
    {
    }
}
