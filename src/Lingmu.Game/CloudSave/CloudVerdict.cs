namespace Lingmu.Game.CloudSave;

/// <summary>What "load" does with the cloud copy.</summary>
public enum CloudVerdict
{
    /// <summary>No listing answered: nothing decided, asked again later.</summary>
    NotListed,

    /// <summary>A file could not be fetched, perhaps only for now: nothing decided or sent, asked again later.</summary>
    FetchFailed,

    /// <summary>No cloud copy at all: the local progress makes the first one.</summary>
    NoCloudCopy,

    /// <summary>A file missing, unreadable, unversioned or half uploaded: never taken; the local progress goes up.</summary>
    Unusable,

    /// <summary>Values no play produces: never taken; the local progress goes up.</summary>
    Absurd,

    /// <summary>Older than the version last in step (a server restored from a backup): the local progress goes up again.</summary>
    CloudOlder,

    /// <summary>The version last in step and the local progress unchanged: nothing to do.</summary>
    InStep,

    /// <summary>The version last in step, the local progress changed since: it goes up.</summary>
    LocalChanged,

    /// <summary>Newer, the local progress unchanged since: the cloud copy replaces it.</summary>
    CloudNewer,

    /// <summary>Both changed, the local one holds more progress: it is stored above both versions and goes up.</summary>
    BothChangedKeepLocal,

    /// <summary>Both changed, the cloud one holds more progress (or as much): it replaces the local one.</summary>
    BothChangedTakeCloud,
}
