namespace GameData;

/// <summary>The puppet slot (傀儡): one row per equipment level, keyed by the level.</summary>
public sealed class KuiLei : ItemRow
{
    public KuiLei(int id, string name, double atk, double hp, double df, double sp, string type, string path)
        : base(id, name, atk, hp, df, sp, type, path)
    {
    }

    internal KuiLei(RowReader row)
        : base(row)
    {
    }
}
