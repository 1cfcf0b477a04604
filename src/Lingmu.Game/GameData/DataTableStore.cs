namespace GameData;

/// <summary>
/// A component's handle on the balance sheets: empty until <see cref="Load"/>, then answers lookups by key
/// and whole sheets. Every store of one <see cref="GameTables"/> shares the same read-only rows.
/// </summary>
public sealed class DataTableStore
{
    private readonly GameTables _source;
    private LoadedTables? _tables;

    public DataTableStore(GameTables source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _source = source;
    }

    public bool IsLoaded => _tables is not null;

    /// <summary>Takes every sheet from the source, reading and checking them on the source's first load.</summary>
    /// <exception cref="DataTableException">The shipped data is broken.</exception>
    public void Load() => _tables = _source.Tables;

    /// <summary>The row of R's sheet whose key (its first column) equals <paramref name="key"/>.</summary>
    /// <exception cref="KeyNotFoundException">The sheet has no such row.</exception>
    public R Get<R>(int key)
        where R : class, IDataRow => Tables.Sheet<R>().Get(key);

    /// <summary>All rows of R's sheet in sheet order; the same read-only list on every call.</summary>
    public IReadOnlyList<R> GetList<R>()
        where R : class, IDataRow => Tables.Sheet<R>().Rows;

    private LoadedTables Tables => _tables ?? throw new InvalidOperationException("The table store is empty until Load is called.");
}
