using Lingmu.Engine.Audio;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Storage;
using Lingmu.Engine.Tasks;
using Lingmu.Engine.Timing;
using Lingmu.Engine.Tweening;
using Lingmu.Engine.Ui;

namespace Lingmu.Engine.Hosting;

/// <summary>
/// One running game: its services and the frame loop. Each frame runs, in order: input events,
/// component starts, updates, tweens, frame tasks and timers, posted async continuations,
/// late updates, then end-of-frame destroys and scene loads. Rendering happens outside, after
/// <see cref="Step"/>, and only reads the scene graph.
/// </summary>
public sealed class GameHost : IDisposable
{
    private bool _quitDone;

    public GameHost(HostOptions options)
    {
        Directory.CreateDirectory(options.DataDirectory);
        Time = new GameClock();
        Clock = options.Clock ?? (options.StartTime is { } start ? new FrameClock(start, Time) : new SystemClock());
        Random = options.Random ?? new SeededRandom(options.Seed);
        Log = options.Log ?? new GameLog();
        Files = new AppFiles(options.DataDirectory, options.ContentDirectory);
        Prefs = options.Prefs ?? KeyValueStore.Open(Path.Combine(options.DataDirectory, "prefs.db"), Log, Clock);
        Audio = options.Audio ?? new SilentAudioDevice();
        _openUrl = options.OpenUrl ?? (url => Log.Info("open url: " + url));
        Tweens = new Tweener();
        // Like a failing component, a failing tween or continuation is logged and the frame goes on.
        Tweens.UnhandledException += e => Log.Error($"tween failed: {e}");
        Tasks = new FrameScheduler(Time, Log);
        SyncContext = new FrameSynchronizationContext(e => Log.Error($"async continuation failed: {e}"));
        Scenes = new SceneManager(this);
        Pointer = new PointerInput(this);
        Current = this;
    }

    /// <summary>
    /// The host that runs on this process. Only the game's static single-instance lookups use it;
    /// everything else receives its host through its scene.
    /// </summary>
    public static GameHost? Current { get; private set; }

    private readonly Action<string> _openUrl;

    public GameClock Time { get; }

    public IClock Clock { get; }

    public IRandomSource Random { get; }

    public GameLog Log { get; }

    public AppFiles Files { get; }

    public KeyValueStore Prefs { get; }

    public IAudioDevice Audio { get; }

    public Tweener Tweens { get; }

    public FrameScheduler Tasks { get; }

    public FrameSynchronizationContext SyncContext { get; }

    public SceneManager Scenes { get; }

    public PointerInput Pointer { get; }

    public ServiceRegistry Services { get; } = new();

    /// <summary>Set once someone asked to quit; the runner stops after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>
    /// Raised once at quit before any component's OnApplicationQuit: work that must land before the
    /// saves (particles still in flight) finishes here.
    /// </summary>
    public event Action? Quitting;

    public void OpenUrl(string url) => _openUrl(url);

    /// <summary>Runs one frame of the given real duration.</summary>
    public void Step(float unscaledDelta)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        try
        {
            Time.BeginFrame(unscaledDelta);
            Pointer.Dispatch();
            Scenes.RunStarts();
            Scenes.RunUpdates();
            Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
            Tasks.Update();
            SyncContext.RunPending();
            Scenes.RunLateUpdates();
            Scenes.EndFrame();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>The orderly quit: every component's OnApplicationQuit, once, then the stores close.</summary>
    public void Shutdown()
    {
        if (_quitDone)
            return;
        _quitDone = true;
        QuitRequested = true;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        try
        {
            Quitting?.Invoke();
            Scenes.RunApplicationQuit();
            SyncContext.RunPending();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    public void Dispose()
    {
        Prefs.Dispose();
        if (Current == this)
            Current = null;
    }
}
