using Lingmu.Engine.Audio;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Storage;
using Lingmu.Engine.Timing;

namespace Lingmu.Engine.Hosting;

/// <summary>What a host is built from: file roots, time, randomness, log and devices.</summary>
public sealed class HostOptions
{
    /// <summary>Persistent data directory (key-value store, per-player files, logs).</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Folder of read-only files shipped with the game.</summary>
    public required string ContentDirectory { get; init; }

    /// <summary>UTC start time; null uses the system clock.</summary>
    public DateTimeOffset? StartTime { get; init; }

    /// <summary>Replaces the wall clock entirely (tests).</summary>
    public IClock? Clock { get; init; }

    public int? Seed { get; init; }

    public IRandomSource? Random { get; init; }

    public GameLog? Log { get; init; }

    public IAudioDevice? Audio { get; init; }

    /// <summary>
    /// The data directory's lock, when the caller took it before anything else touched the
    /// directory; the host takes it itself otherwise. The host owns it from then on.
    /// </summary>
    public DataDirectoryLock? DirectoryLock { get; init; }

    /// <summary>How long the start waits for a key-value store that another program holds.</summary>
    public TimeSpan? StoreBusyTimeout { get; init; }

    /// <summary>
    /// The key-value store, already opened under the lock (the desktop opens it while its window
    /// starts); null opens "prefs.db" in the data directory. The host owns it either way.
    /// </summary>
    public KeyValueStore? Prefs { get; init; }

    /// <summary>Opens a web address; headless runs only log it.</summary>
    public Action<string>? OpenUrl { get; init; }

    /// <summary>Puts a text on the system clipboard; null (headless, no clipboard) only logs it.</summary>
    public Action<string>? CopyText { get; init; }
}
