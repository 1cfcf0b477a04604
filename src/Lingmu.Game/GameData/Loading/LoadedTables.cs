using System.Runtime.CompilerServices;

namespace GameData;

/// <summary>Every sheet of the game, loaded and checked; immutable and shared by all stores.</summary>
internal sealed class LoadedTables
{
    // In catalog order, so a sheet is found by its SheetIndex.
    private readonly ISheetTable[] _sheets;

    public LoadedTables(ISheetTable[] sheets)
    {
        if (sheets.Length != SheetCatalog.All.Count)
            throw new ArgumentException("One table per catalog sheet is needed.", nameof(sheets));
        for (var i = 0; i < sheets.Length; i++)
        {
            if (sheets[i].RowType != SheetCatalog.All[i].RowType)
                throw new ArgumentException($"Table {i} holds {sheets[i].Name}, not {SheetCatalog.All[i].Name}.", nameof(sheets));
        }
        _sheets = sheets;
    }

    public SheetTable<R> Sheet<R>()
        where R : class, IDataRow
    {
        var index = SheetIndex<R>.Value;
        if ((uint)index >= (uint)_sheets.Length)
            throw new InvalidOperationException($"{typeof(R).Name} is not a row type of the game's sheets.");
        // The constructor checked that the table at this index holds rows of R.
        return Unsafe.As<SheetTable<R>>(_sheets[index]);
    }

    public ISheetTable Sheet(Type rowType) => _sheets[SheetCatalog.IndexOf(rowType)];
}
