using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Lingmu.Engine.Storage;
using Lingmu.Game.Persistence;

namespace Lingmu.Game.CloudSave;

/// <summary>
/// The device-side <see cref="SyncRecord"/> of one player, under "CLOUD_SYNC_&lt;id&gt;" (a key of the
/// device, not of the player's progress, so that replacing the progress keeps it).
/// </summary>
public sealed class SyncManifest(KeyValueStore prefs, string playerId)
{
    /// <summary>Keys that change with every start or quit without being progress: left out of the "changed" hash.</summary>
    public static readonly string[] VolatileKeys = [PlayerProgress.VersionKey, "LAST_LOGIN_TIME", "LAST_EXIT_TIME", "LAST_SEEN_TIME"];

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private SyncRecord? _record;

    public string Key { get; } = "CLOUD_SYNC_" + playerId;

    public SyncRecord Record
    {
        get => _record ??= Load();
        set
        {
            _record = value;
            prefs.SetString(Key, JsonSerializer.Serialize(value, Json));
        }
    }

    /// <summary>The save version last in step with the cloud (0: never).</summary>
    public static long SyncedVersion(KeyValueStore prefs, string playerId) => new SyncManifest(prefs, playerId).Record.Version;

    public void Clear()
    {
        _record = new SyncRecord();
        if (prefs.HasKey(Key))
            prefs.DeleteKey(Key);
    }

    /// <summary>True when the progress differs from what was last in step with the cloud; never synced: when it holds anything earned.</summary>
    public bool Changed(IReadOnlyDictionary<string, string> progress) => CloudSavePolicy.Changed(Record, progress);

    /// <summary>SHA-256 over the progress in key order, the volatile keys left out.</summary>
    public static string Hash(IReadOnlyDictionary<string, string> progress)
    {
        var text = new StringBuilder();
        foreach (var (key, value) in progress.OrderBy(p => p.Key, StringComparer.Ordinal))
            if (Array.IndexOf(VolatileKeys, key) < 0)
                text.Append(key.Length).Append(':').Append(key).Append(value.Length).Append(':').Append(value);
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    private SyncRecord Load()
    {
        var text = prefs.GetString(Key, "");
        if (text.Length == 0)
            return new SyncRecord();
        try
        {
            if (JsonSerializer.Deserialize<SyncRecord>(text, Json) is { } record)
                return record with { Files = new(record.Files ?? [], StringComparer.Ordinal), Hash = record.Hash ?? "" };
        }
        catch (JsonException)
        {
        }
        // Without a record the next sync judges by versions and progress alone: safe, only less exact.
        prefs.ReportCorrupt(Key, text, "not a cloud-save record");
        return new SyncRecord();
    }
}
