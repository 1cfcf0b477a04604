namespace GameData;

/// <summary>The collar slot (项圈): one row per equipment level, keyed by the level.</summary>
public sealed class XiangQuan : ItemRow
{
    public XiangQuan(int id, string name, double atk, double hp, double df, double sp, string type, string path)
        : base(id, name, atk, hp, df, sp, type, path)
    {
    }

    internal XiangQuan(RowReader row)
        : base(row)
    {
    }
}
