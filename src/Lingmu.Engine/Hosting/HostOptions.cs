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
    /// The key-value store, already opened (the desktop opens it while its window starts); null
    /// opens "prefs.db" in the data directory. The host owns and disposes it either way.
    /// </summary>
    public KeyValueStore? Prefs { get; init; }

    /// <summary>Opens a web address; headless runs only log it.</summary>
    public Action<string>? OpenUrl { get; init; }
}
