
namespace Lingmu.Game.CloudSave;

/// <summary>What "load" decides on: the local progress, the record of the last sync, and what the cloud gave.</summary>
public sealed record CloudLoad
{
    /// <summary>The local progress (<c>PlayerProgress.Snapshot</c>).</summary>
    public required IReadOnlyDictionary<string, string> Local { get; init; }

    /// <summary>The local save version (<c>PlayerProgress.Version</c>).</summary>
    public long LocalVersion { get; init; }

    /// <summary>This device's record of the last sync (empty: never synced, or a damaged record).</summary>
    public required SyncRecord Synced { get; init; }

    /// <summary>The highest level the tables allow.</summary>
    public int MaxLevel { get; init; } = int.MaxValue;

    public CloudListing Listing { get; init; } = CloudListing.Files;

    /// <summary>The chosen files as they were fetched.</summary>
    public IReadOnlyList<FetchedCloudFile> Files { get; init; } = [];
}
