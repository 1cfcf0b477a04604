namespace Lingmu.Game.CloudSave;

/// <summary>
/// What a player's progress looked like when it was last in step with the cloud, on this device:
/// the save version then, a hash of the progress then (without the version and the start and quit
/// times), and each cloud file's id and revision, so that an upload replaces only the copy seen.
/// </summary>
public sealed record SyncRecord
{
    public long Version { get; init; }

    public string Hash { get; init; } = "";

    public Dictionary<string, CloudFileMark> Files { get; init; } = new(StringComparer.Ordinal);
}
