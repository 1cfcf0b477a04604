using Lingmu.Engine.Hosting;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Timing;
using Lingmu.Game.Core;
using Lingmu.Game.Scenes;

namespace Lingmu.Game.Tests.Support;

/// <summary>
/// A headless game on a temporary data directory with a manual wall clock in UTC. Restart keeps the
/// directory, as a player's next launch would.
/// </summary>
internal sealed class TestGame : IDisposable
{
    public static readonly DateTimeOffset DefaultStart = new(2026, 3, 1, 10, 0, 0, TimeSpan.Zero);

    private bool _ownsDirectory;

    /// <param name="settings">The game's settings; by default the debugging controls show, as in a developer's run.</param>
    /// <param name="random">The game's random source; by default a fixed seed.</param>
    public TestGame(DateTimeOffset? now = null, string? dataDirectory = null, TimeZoneInfo? zone = null, GameSettings? settings = null, IRandomSource? random = null)
    {
        _ownsDirectory = dataDirectory is null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "lingmu-test-" + Guid.NewGuid().ToString("N"));
        Clock = new ManualClock(now ?? DefaultStart);
        Log = new MemoryLogSink();
        var log = new GameLog();
        log.AddSink(Log);
        Host = new GameHost(new HostOptions
        {
            DataDirectory = DataDirectory,
            ContentDirectory = Path.Combine(AppContext.BaseDirectory, "Content"),
            Clock = Clock,
            Seed = 7,
            Random = random,
            Log = log,
        });
        Host.Services.Add(zone ?? TimeZoneInfo.Utc);
        Settings = settings ?? new GameSettings { Debug = true };
        Host.Services.Add(Settings);
        GameScenes.Install(Host);
    }

    public string DataDirectory { get; }

    public GameSettings Settings { get; }

    public ManualClock Clock { get; }

    public MemoryLogSink Log { get; }

    public GameHost Host { get; }

    /// <summary>The current player's progress.</summary>
    public Lingmu.Game.Persistence.PlayerProgress Progress => Host.Services.Get<Lingmu.Game.Persistence.PlayerProgress>();

    /// <summary>The store key under which the current player keeps one of their progress keys.</summary>
    public string Key(string key) => Progress.Scope + key;

    public TestGame LoadGame()
    {
        Host.Scenes.LoadSceneNow(GameScenes.Game);
        return this;
    }

    public void Frames(int count, float dt = 1f / 60f)
    {
        for (var i = 0; i < count; i++)
            Host.Step(dt);
    }

    /// <summary>Quits in order (the save runs), then starts the next launch on the same directory.</summary>
    public TestGame Restart(DateTimeOffset now)
    {
        Host.Shutdown();
        Host.Dispose();
        var next = new TestGame(now, DataDirectory, settings: Settings) { _ownsDirectory = _ownsDirectory };
        _ownsDirectory = false;
        return next;
    }

    /// <summary>Ends the run as a kill -9 would (no quit work runs), then starts the next launch on the same directory.</summary>
    public TestGame Crash(DateTimeOffset now)
    {
        Host.Dispose();
        var next = new TestGame(now, DataDirectory, settings: Settings) { _ownsDirectory = _ownsDirectory };
        _ownsDirectory = false;
        return next;
    }

    public void Dispose()
    {
        Host.Dispose();
        if (_ownsDirectory)
            TryDelete(DataDirectory);
    }

    // A restarted game hands its directory on, so the last launch cleans up.
    private static void TryDelete(string directory)
    {
        try
        {
            Directory.Delete(directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
