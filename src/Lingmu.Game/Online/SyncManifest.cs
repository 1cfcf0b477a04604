using System.Security.Cryptography;
using System.Text.Json;
using Lingmu.Engine.Storage;

namespace Lingmu.Game.Online;

/// <summary>The <see cref="SyncMark"/> of each save file of one player, kept in the key-value store.</summary>
public sealed class SyncManifest(KeyValueStore prefs, string playerId)
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private Dictionary<string, SyncMark>? _marks;

    public string Key { get; } = "CLOUD_SYNC_" + playerId;

    public SyncMark? Get(string name) => Marks.GetValueOrDefault(name);

    public void Set(string name, SyncMark mark)
    {
        Marks[name] = mark;
        Save();
    }

    public void Clear()
    {
        Marks.Clear();
        if (prefs.HasKey(Key))
            prefs.DeleteKey(Key);
    }

    /// <summary>
    /// True when the local file's content differs from what was in step with the cloud (or was
    /// never). The write time and length answer cheaply; only when they moved is the content hashed.
    /// </summary>
    public bool LocalChanged(string name, string path)
    {
        if (Get(name) is not { } mark || Stamp(path) is not { } stamp)
            return true;
        if (mark.LocalTicks == stamp.Ticks && mark.LocalLength == stamp.Length)
            return false;
        if (Hash(path) != mark.LocalHash)
            return true;
        Set(name, mark with { LocalTicks = stamp.Ticks, LocalLength = stamp.Length });
        return false;
    }

    /// <summary>Write time and content hash of a local file, or null when there is none or it cannot be read.</summary>
    public static (DateTime WriteTime, string Hash)? Snapshot(string path)
    {
        try
        {
            if (!File.Exists(path))
                return null;
            var time = File.GetLastWriteTimeUtc(path);
            return (time, Hash(File.ReadAllBytes(path)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static string Hash(ReadOnlySpan<byte> content) => Convert.ToHexString(SHA256.HashData(content));

    private static string? Hash(string path)
    {
        try
        {
            return Hash(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Write time and length of a local file, or null when there is none.</summary>
    public static (long Ticks, long Length)? Stamp(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? (info.LastWriteTimeUtc.Ticks, info.Length) : null;
    }

    private Dictionary<string, SyncMark> Marks => _marks ??= Load();

    private Dictionary<string, SyncMark> Load()
    {
        var text = prefs.GetString(Key, "");
        if (text.Length == 0)
            return new(StringComparer.Ordinal);
        try
        {
            if (JsonSerializer.Deserialize<Dictionary<string, SyncMark>>(text, Json) is { } marks)
                return new(marks, StringComparer.Ordinal);
        }
        catch (JsonException)
        {
        }
        // Without marks every file is judged by its times alone, which is safe, only less exact.
        prefs.ReportCorrupt(Key, text, "not a cloud-save record");
        return new(StringComparer.Ordinal);
    }

    private void Save() => prefs.SetString(Key, JsonSerializer.Serialize(Marks, Json));
}
