using System.Globalization;
using System.Security.Cryptography;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lingmu.Game.Persistence;

/// <summary>
/// One player's whole progress as one file (an export, or a local backup): the format version, the
/// player, when it was written, every progress key by the game's own names, and a SHA-256 checksum
/// over the canonical form of all that (compact JSON, progress keys in ordinal order). A reader
/// refuses another format version, a checksum that does not match, and values no play produces.
/// </summary>
public sealed record ProgressFile(string PlayerId, DateTimeOffset WrittenAt, IReadOnlyDictionary<string, string> Progress)
{
    public const int FormatVersion = 1;
    public const string FormatName = "lingmu-progress";

    /// <summary>The files are small; anything larger is not one of them.</summary>
    public const long MaxBytes = 16L * 1024 * 1024;

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly JsonWriterOptions Compact = new() { Indented = false, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public long Version => ProgressRank.VersionOf(Progress);

    public string ToJson()
    {
        var progress = new JsonObject();
        foreach (var (key, value) in Progress.OrderBy(p => p.Key, StringComparer.Ordinal))
            progress[key] = value;
        var root = new JsonObject
        {
            ["format"] = FormatName,
            ["formatVersion"] = FormatVersion,
            ["playerId"] = PlayerId,
            ["writtenAt"] = WrittenAt.UtcDateTime.ToString("O", CultureInfo.InvariantCulture),
            ["progress"] = progress,
            ["sha256"] = Checksum(FormatVersion, PlayerId, WrittenAt.UtcDateTime.ToString("O", CultureInfo.InvariantCulture), Progress),
        };
        return root.ToJsonString(Indented);
    }

    /// <summary>Reads a file back, or says in one line why it is refused.</summary>
    /// <param name="maxLevel">The highest level the tables know.</param>
    public static bool TryRead(string text, int maxLevel, out ProgressFile? file, out string problem)
    {
        file = null;
        JsonObject? root;
        try
        {
            root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = false }) as JsonObject;
        }
        catch (JsonException e)
        {
            problem = "not a progress file (not JSON: " + e.Message + ")";
            return false;
        }
        if (root is null || Text(root, "format") != FormatName)
        {
            problem = "not a progress file of this game";
            return false;
        }
        if (root["formatVersion"] is not JsonValue v || !v.TryGetValue<int>(out var format))
        {
            problem = "the file names no format version";
            return false;
        }
        if (format != FormatVersion)
        {
            problem = $"a file of format version {format}; this game reads format version {FormatVersion}";
            return false;
        }
        if (Text(root, "playerId") is not { } player || Text(root, "writtenAt") is not { } written || Text(root, "sha256") is not { } sum
            || root["progress"] is not JsonObject progressNode
            || !DateTimeOffset.TryParse(written, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var writtenAt))
        {
            problem = "the file lacks its player, time, progress or checksum";
            return false;
        }
        var progress = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, node) in progressNode)
        {
            if (node is not JsonValue value || !value.TryGetValue<string>(out var s))
            {
                problem = $"the progress value of \"{key}\" is not a text";
                return false;
            }
            progress[key] = s;
        }
        if (!string.Equals(sum, Checksum(format, player, written, progress), StringComparison.OrdinalIgnoreCase))
        {
            problem = "the checksum does not match: the file was changed or damaged after it was written";
            return false;
        }
        if (ProgressRank.Absurd(progress, maxLevel) is { } absurd)
        {
            problem = absurd;
            return false;
        }
        file = new ProgressFile(player, writtenAt, progress);
        problem = "";
        return true;
    }

    /// <summary>SHA-256 (hex) over the compact JSON of format version, player, time and the progress in key order.</summary>
    public static string Checksum(int format, string playerId, string writtenAt, IReadOnlyDictionary<string, string> progress)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, Compact))
        {
            writer.WriteStartObject();
            writer.WriteNumber("formatVersion", format);
            writer.WriteString("playerId", playerId);
            writer.WriteString("writtenAt", writtenAt);
            writer.WriteStartObject("progress");
            foreach (var (key, value) in progress.OrderBy(p => p.Key, StringComparer.Ordinal))
                writer.WriteString(key, value);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return Convert.ToHexStringLower(SHA256.HashData(buffer.ToArray()));
    }

    private static string? Text(JsonObject root, string name) =>
        root[name] is JsonValue value && value.TryGetValue<string>(out var s) ? s : null;
}
