using Lingmu.Engine.Storage;

namespace GameData;

/// <summary>
/// The game's balance sheets, read once and shared. Construction is cheap; the sheets are read and checked
/// on first use (or by <see cref="EnsureLoaded"/>), then kept immutable for every <see cref="DataTableStore"/>
/// made from this source. Broken data fails every load with the same <see cref="DataTableException"/>.
/// </summary>
public sealed class GameTables
{
    /// <summary>Folder of the sheet files under the shipped read-only content.</summary>
    public const string ContentFolder = "Data";

    /// <summary>Extension of a sheet file; the file name is the sheet's name (for example "WuQi.json").</summary>
    public const string FileExtension = ".json";

    private readonly Func<string, string> _readSheet;
    private readonly Lazy<LoadedTables> _tables;

    /// <summary>Reads each sheet from "&lt;directory&gt;/&lt;sheet&gt;.json".</summary>
    public GameTables(string directory)
        : this(sheet => ReadFile(directory, sheet), Path.GetFullPath(directory))
    {
    }

    internal GameTables(Func<string, string> readSheet, string origin)
    {
        _readSheet = readSheet;
        Origin = origin;
        _tables = new Lazy<LoadedTables>(Read, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The sheet names, in load order.</summary>
    public static IReadOnlyList<string> SheetNames { get; } = SheetCatalog.All.Select(sheet => sheet.Name).ToArray();

    /// <summary>Where the sheets come from, for diagnostics.</summary>
    public string Origin { get; }

    /// <summary>True once the sheets were read and passed the checks.</summary>
    public bool IsLoaded => _tables.IsValueCreated;

    internal LoadedTables Tables => _tables.Value;

    /// <summary>The shipped sheets under the content folder of the application.</summary>
    public static GameTables ForContent(AppFiles files) => new(Path.Combine(files.ContentPath, ContentFolder));

    /// <summary>Sheets given as JSON texts by sheet name; every sheet must be present.</summary>
    public static GameTables FromJson(IReadOnlyDictionary<string, string> sheets)
    {
        ArgumentNullException.ThrowIfNull(sheets);
        var copy = new Dictionary<string, string>(sheets, StringComparer.Ordinal);
        return new GameTables(
            sheet => copy.TryGetValue(sheet, out var json)
                ? json
                : throw new DataTableException(sheet, "sheet missing from the given texts."),
            "memory");
    }

    /// <summary>Sheets given as JSON texts where present, and read from a directory otherwise.</summary>
    public static GameTables FromJson(IReadOnlyDictionary<string, string> sheets, string fallbackDirectory)
    {
        ArgumentNullException.ThrowIfNull(sheets);
        var copy = new Dictionary<string, string>(sheets, StringComparer.Ordinal);
        return new GameTables(
            sheet => copy.TryGetValue(sheet, out var json) ? json : ReadFile(fallbackDirectory, sheet),
            $"memory over {Path.GetFullPath(fallbackDirectory)}");
    }

    /// <summary>Reads and checks every sheet now, so broken data shows at start-up rather than at first use.</summary>
    public void EnsureLoaded() => _ = _tables.Value;

    private LoadedTables Read()
    {
        var sheets = new ISheetTable[SheetCatalog.All.Count];
        for (var i = 0; i < sheets.Length; i++)
            sheets[i] = SheetCatalog.All[i].Parse(_readSheet(SheetCatalog.All[i].Name));
        var tables = new LoadedTables(sheets);
        TableValidator.Validate(tables);
        return tables;
    }

    private static string ReadFile(string directory, string sheet)
    {
        var path = Path.GetFullPath(Path.Combine(directory, sheet + FileExtension));
        if (!File.Exists(path))
            throw new DataTableException(sheet, $"sheet file not found: {path}");
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataTableException(sheet, $"cannot read {path}: {e.Message}", inner: e);
        }
    }
}
