namespace GameData;

/// <summary>The experience curve, one row per player level, keyed by Level.</summary>
public sealed class RoleLevel : IDataRow
{
    private readonly int _Level;
    private readonly int _Exp;

    public RoleLevel(int level, int exp)
    {
        _Level = level;
        _Exp = exp;
    }

    internal RoleLevel(RowReader row)
        : this(row.Int("Level"), row.Int("Exp"))
    {
    }

    /// <summary>The player level; the row's key.</summary>
    public int Level => _Level;

    /// <summary>Experience needed to reach this level from the one below.</summary>
    public int Exp => _Exp;

    int IDataRow.Key => _Level;

    public void OnAfterSerialized()
    {
    }
}
