namespace GameData;

/// <summary>The belt slot (腰带): one row per equipment level, keyed by the level.</summary>
public sealed class YaoDai : ItemRow
{
    public YaoDai(int id, string name, double atk, double hp, double df, double sp, string type, string path)
        : base(id, name, atk, hp, df, sp, type, path)
    {
    }

    internal YaoDai(RowReader row)
        : base(row)
    {
    }
}
