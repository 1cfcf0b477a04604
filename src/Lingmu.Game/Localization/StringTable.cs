/*
 * Loads and validates one language's texts before any lookup happens. FromFile reads the file and
 * passes its content to FromJson, which parses it, checks each entry and only then calls the
 * private constructor, so an instance never holds a null text or a blank key. Read, parse and
 * validation failures surface as InvalidDataException carrying the source.
 */
using System.Text.Json;

namespace Lingmu.Game.Localization;

/// <summary>
/// One language's texts by key, read from a flat JSON object ("key": "text"). Placeholders are
/// composite-format holes ({0}, {1:N0}); a broken table stops the start naming file and key.
/// </summary>
public sealed class StringTable
{
    private readonly Dictionary<string, string> _texts;

    private StringTable(string source, Dictionary<string, string> texts)
    {
        Source = source;
        _texts = texts;
    }

    /// <summary>Where the table came from, for error messages.</summary>
    public string Source { get; }

    public IReadOnlyCollection<string> Keys => _texts.Keys;

    /// <summary>
    /// On false, text is null despite its non-null type, so callers must test the result first.
    /// </summary>
    public bool TryGet(string key, out string text) => _texts.TryGetValue(key, out text!);

    public static StringTable FromFile(string path)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"string table {path} cannot be read: {e.Message}", e);
        }
        return FromJson(json, path);
    }

    public static StringTable FromJson(string json, string source)
    {
        Dictionary<string, string>? texts;
        try
        {
            // With duplicates disallowed, a repeated key throws JsonException instead of the last
            // text silently winning.
            texts = JsonSerializer.Deserialize<Dictionary<string, string>>(json, new JsonSerializerOptions { AllowDuplicateProperties = false });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"string table {source} is not a JSON object of texts: {e.Message}", e);
        }
        // The JSON literal null deserialises to a null dictionary without an exception.
        if (texts is null)
            throw new InvalidDataException($"string table {source} is empty (null)");
        foreach (var (key, text) in texts)
        {
            if (string.IsNullOrWhiteSpace(key))
                throw new InvalidDataException($"string table {source} has an empty key");
            if (text is null)
                throw new InvalidDataException($"string table {source}, key \"{key}\": the text is null");
            try
            {
                // A trial format with nine null arguments finds bad placeholders at load: {0} to
                // {8} pass, while {9} or a lone brace throws FormatException.
                _ = string.Format(System.Globalization.CultureInfo.InvariantCulture, text, new object?[9]);
            }
            catch (FormatException)
            {
                throw new InvalidDataException($"string table {source}, key \"{key}\": broken placeholder in \"{text}\" (write {{ and }} as {{{{ and }}}})");
            }
        }
        return new StringTable(source, new Dictionary<string, string>(texts, StringComparer.Ordinal));
    }
}
