namespace GameData;

/// <summary>An enemy of the roster, keyed by its ID (1 up to the highest player level - 1); Type and Path are not read.</summary>
public sealed class Enemy : ItemRow
{
    public Enemy(int id, string name, double atk, double hp, double df, double sp, string type, string path)
        : base(id, name, atk, hp, df, sp, type, path)
    {
    }

    internal Enemy(RowReader row)
        : base(row)
    {
    }
}
