namespace GameData;

/// <summary>
/// The ordered rows of one sheet as they are read. The table store fills a sheet, runs its after-load hook
/// and then serves lookups from a frozen copy, so a sheet object is never shared between stores.
/// </summary>
public abstract class DataSheet<R>
    where R : class, IDataRow
{
    /// <summary>The entries in sheet order; an entry is null where a row of another type was added.</summary>
    public readonly List<R?> elements = [];

    /// <summary>Appends the row; a row of another type (or none) is kept as an empty entry so positions stay aligned.</summary>
    public void AddData(IDataRow? row) => elements.Add(row as R);

    public int GetDataCount() => elements.Count;

    /// <summary>The entry at a zero-based index; an index outside 0 to count - 1 throws.</summary>
    public R? GetData(int index)
    {
        if ((uint)index >= (uint)elements.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{GetType().Name} has {elements.Count} entries.");
        return elements[index];
    }

    /// <summary>Runs each row's after-load hook in list order.</summary>
    public void OnAfterSerialized()
    {
        foreach (var row in elements)
            row?.OnAfterSerialized();
    }
}
