namespace GameData;

/// <summary>The clothes slot (衣服): one row per equipment level, keyed by the level.</summary>
public sealed class YiFu : ItemRow
{
    public YiFu(int id, string name, double atk, double hp, double df, double sp, string type, string path)
        : base(id, name, atk, hp, df, sp, type, path)
    {
    }

    internal YiFu(RowReader row)
        : base(row)
    {
    }
}
