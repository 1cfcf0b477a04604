using System.Globalization;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Storage;

namespace Lingmu.Game.Localization;

/// <summary>
/// Every text the player reads, in the chosen language. Views ask by key; a key missing from the
/// table shows as the key itself and is logged once (the tests keep both tables complete).
/// Names from the shipped sheets (pieces, enemies, places, pills, realms) are looked up by their
/// Chinese text under "name.", so the sheets stay as they are.
/// Log lines never come from here: scripts and peers read them in one language.
/// </summary>
public sealed class GameText
{
    public const string NamePrefix = "name.";
    public const string FolderName = "Strings";

    private readonly Dictionary<GameLanguage, StringTable> _tables;
    private readonly GameLog? _log;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public GameText(IReadOnlyDictionary<GameLanguage, StringTable> tables, GameLog? log = null)
    {
        foreach (var language in GameLanguages.All)
            if (!tables.ContainsKey(language))
                throw new ArgumentException($"no string table for {GameLanguages.Code(language)}", nameof(tables));
        _tables = new Dictionary<GameLanguage, StringTable>(tables);
        _log = log;
        Table = _tables[Language];
    }

    /// <summary>Reads every language's table from the content folder's "Strings" (zh.json, en.json).</summary>
    public static GameText ForContent(AppFiles files, GameLog? log = null)
    {
        var folder = Path.Combine(files.ContentPath, FolderName);
        var tables = new Dictionary<GameLanguage, StringTable>();
        foreach (var language in GameLanguages.All)
            tables[language] = StringTable.FromFile(Path.Combine(folder, GameLanguages.Code(language) + ".json"));
        return new GameText(tables, log);
    }

    public GameLanguage Language { get; private set; } = GameLanguage.Chinese;

    /// <summary>The current language's table.</summary>
    public StringTable Table { get; private set; }

    public StringTable TableOf(GameLanguage language) => _tables[language];

    /// <summary>Raised after the language changed: views showing text redraw it.</summary>
    public event Action? Changed;

    /// <summary>Switches the language at once.</summary>
    public void Use(GameLanguage language)
    {
        if (language == Language)
            return;
        Language = language;
        Table = _tables[language];
        Changed?.Invoke();
    }

    /// <summary>The text of a key.</summary>
    public string this[string key]
    {
        get
        {
            if (Table.TryGet(key, out var text))
                return text;
            Missing(key);
            return key;
        }
    }

    /// <summary>The text of a key with its placeholders filled (numbers in the invariant culture).</summary>
    public string Format(string key, params object?[] args)
    {
        var format = this[key];
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            Missing(key + " (placeholders)");
            return format;
        }
    }

    /// <summary>A name from the shipped sheets in the current language; the sheet's own text where none is given.</summary>
    public string Name(string sheetText)
    {
        if (string.IsNullOrEmpty(sheetText))
            return sheetText;
        if (Table.TryGet(NamePrefix + sheetText, out var text))
            return text;
        Missing(NamePrefix + sheetText);
        return sheetText;
    }

    private void Missing(string key)
    {
        lock (_reported)
            if (!_reported.Add(key))
                return;
        _log?.Warning($"no text for \"{LogText.Cap(key, 80)}\" in {GameLanguages.Code(Language)}");
    }
}
