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
/// component starts, zero or more fixed updates (see <see cref="GameClock.TakeFixedSteps"/>),
/// updates, tweens, frame tasks and timers, posted async continuations, late updates, end-of-frame
/// destroys and scene loads, then the sound device's frame. Rendering happens outside, after
/// <see cref="Step"/>, and only reads the scene graph.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly DataDirectoryLock _lock;
    private bool _quitDone;
    private bool _audioFailed;

    /// <exception cref="StorageUnavailableException">
    /// The data directory is in use by another process, or its store is busy or may not be opened.
    /// </exception>
    public GameHost(HostOptions options)
    {
        Time = new GameClock();
        Clock = options.Clock ?? (options.StartTime is { } start ? new FrameClock(start, Time) : new SystemClock());
        Random = options.Random ?? new SeededRandom(options.Seed);
        Log = options.Log ?? new GameLog();
        // Nothing in the directory is read or written before the lock is held.
        _lock = options.DirectoryLock ?? DataDirectoryLock.Acquire(options.DataDirectory);
        try
        {
            Files = new AppFiles(options.DataDirectory, options.ContentDirectory);
            SweepLeftovers();
            Prefs = options.Prefs ?? KeyValueStore.Open(Path.Combine(options.DataDirectory, "prefs.db"), Log, Clock, options.StoreBusyTimeout);
        }
        catch
        {
            options.Prefs?.Dispose();
            _lock.Dispose();
            throw;
        }
        Audio = options.Audio ?? new SilentAudioDevice();
        Mixer = new AudioMixer(this);
        _openUrl = options.OpenUrl ?? (url => Log.Info("open url: " + url));
        _copyText = options.CopyText ?? (text => Log.Info("copied to the clipboard: " + text));
        Tweens = new Tweener();
        // Like a failing component, a failing tween or continuation is logged and the frame goes on.
        Tweens.UnhandledException += e => Log.Error($"tween failed: {e}");
        Tasks = new FrameScheduler(Time, Log);
        SyncContext = new FrameSynchronizationContext(e => Log.Error($"async continuation failed: {e}"));
        Scenes = new SceneManager(this);
        Pointer = new PointerInput(this);
        Keyboard = new KeyboardInput(this);
        Current = this;
    }

    /// <summary>
    /// The host that runs on this process. Only the static facades the game's design names reach
    /// it (<c>Singleton&lt;T&gt;.Instance</c> behind the event bus, <c>PlayerPrefsUtility</c>); everything
    /// else receives its host through its scene, and its services through <see cref="Services"/>.
    /// </summary>
    public static GameHost? Current { get; private set; }

    private readonly Action<string> _openUrl;
    private readonly Action<string> _copyText;

    public GameClock Time { get; }

    public IClock Clock { get; }

    public IRandomSource Random { get; }

    public GameLog Log { get; }

    public AppFiles Files { get; }

    public KeyValueStore Prefs { get; }

    public IAudioDevice Audio { get; }

    /// <summary>The player's volume for each group of sounds.</summary>
    public AudioMixer Mixer { get; }

    public Tweener Tweens { get; }

    public FrameScheduler Tasks { get; }

    public FrameSynchronizationContext SyncContext { get; }

    public SceneManager Scenes { get; }

    public PointerInput Pointer { get; }

    /// <summary>Named keys from the window and from scripts.</summary>
    public KeyboardInput Keyboard { get; }

    /// <summary>The screen the window is on; the window fills it in before the first scene loads.</summary>
    public ScreenInfo Screen { get; } = new();

    public ServiceRegistry Services { get; } = new();

    /// <summary>Set once someone asked to quit; the runner stops after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    private float _textScale = 1f;

    /// <summary>
    /// The player's text size as a factor of every label's own size (1 to 2); the renderer applies
    /// it, fitting a text that would outgrow its box by wrapping or shrinking it there.
    /// </summary>
    public float TextScale
    {
        get => _textScale;
        set => _textScale = float.IsFinite(value) ? Math.Clamp(value, 1f, 2f) : 1f;
    }

    /// <summary>
    /// Raised once at quit before any component's OnApplicationQuit: work that must land before the
    /// saves (particles still in flight) finishes here.
    /// </summary>
    public event Action? Quitting;

    public void OpenUrl(string url) => _openUrl(url);

    /// <summary>Puts <paramref name="text"/> on the clipboard where the platform has one.</summary>
    public void CopyText(string text) => _copyText(text);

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
            RunFixedSteps();
            Scenes.RunUpdates();
            Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
            Tasks.Update();
            SyncContext.RunPending();
            Scenes.RunLateUpdates();
            Scenes.EndFrame();
            UpdateAudio();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private void RunFixedSteps()
    {
        var steps = Time.TakeFixedSteps();
        for (var i = 0; i < steps; i++)
        {
            Time.EnterFixedStep();
            try { Scenes.RunFixedUpdates(); }
            finally { Time.ExitFixedStep(); }
        }
    }

    private void UpdateAudio()
    {
        // Sound is never worth a frame: a failing device is logged once and then left alone.
        if (_audioFailed)
            return;
        try { Audio.Update(); }
        catch (Exception e)
        {
            _audioFailed = true;
            Log.Warning("sound output failed, the game goes on silent: " + e.Message);
        }
    }

    /// <summary>How many quit handlers failed in <see cref="Shutdown"/> (each is logged).</summary>
    public int QuitFailures { get; private set; }

    /// <summary>
    /// The orderly quit: every <see cref="Quitting"/> handler, then every component's
    /// OnApplicationQuit, once. Each runs on its own: a failure is logged and the others still save.
    /// </summary>
    /// <returns>False when some handler failed, so the caller can say that a save was lost.</returns>
    public bool Shutdown()
    {
        if (_quitDone)
            return QuitFailures == 0;
        _quitDone = true;
        QuitRequested = true;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        try
        {
            if (Quitting is { } quitting)
            {
                foreach (var handler in quitting.GetInvocationList())
                {
                    try
                    {
                        ((Action)handler).Invoke();
                    }
                    catch (Exception e)
                    {
                        QuitFailures++;
                        var owner = handler.Target is Component c ? $"{c.GetType().Name} on '{c.Name}'" : handler.Method.DeclaringType?.Name;
                        Log.Error($"quit: the quit work of {owner} failed: {e}");
                    }
                }
            }
            QuitFailures += Scenes.RunApplicationQuit();
            SyncContext.RunPending();
            return QuitFailures == 0;
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    public void Dispose()
    {
        Prefs.Dispose();
        _lock.Dispose();
        if (Current == this)
            Current = null;
    }

    // Temporary files of saves a killed run never finished. Safe only while this process holds the
    // directory: no one else can be writing them.
    private void SweepLeftovers()
    {
        var removed = AtomicFile.RemoveLeftovers(Files.DataPath);
        foreach (var folder in Directory.EnumerateDirectories(Files.DataPath))
            removed += AtomicFile.RemoveLeftovers(folder);
        if (removed > 0)
            Log.Warning($"removed {removed} unfinished save file(s) of an interrupted run from {Files.DataPath}");
    }
}
