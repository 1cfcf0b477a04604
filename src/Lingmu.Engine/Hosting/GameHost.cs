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
        SyncContext = new FrameSynchronizationContext(ReportContinuation);
        Scenes = new SceneManager(this);
        Pointer = new PointerInput(this);
        Keyboard = new KeyboardInput(this);
        SyncContext.Host = this;
        Prefs.Owner = this;
        _frameThread = Environment.CurrentManagedThreadId;
        Adopt(this);
    }

    // The host whose frame, start, quit or scope runs on this thread: the frame's own state, and
    // free of allocations (an async-local change would allocate twice a frame).
    [ThreadStatic]
    private static GameHost? t_running;

    // The live hosts built in this flow of code (a test, the desktop's start), for code that runs
    // outside any frame while several hosts are live (tests side by side).
    private static readonly AsyncLocal<GameHost[]?> s_built = new();

    // Every live host of the process, and the only one while there is exactly one (the game's
    // own case, read without a lock or an async-local lookup).
    private static readonly Lock s_liveLock = new();
    private static readonly HashSet<GameHost> s_live = [];
    private static volatile GameHost? s_only;

    private bool _disposed;
    private int _depth;
    private int _frameThread;

    /// <summary>
    /// The host the static facades of the game's design reach (<c>_GAME_</c>, <c>Singleton&lt;T&gt;.Instance</c>
    /// behind the event bus, the <c>instance</c> fields, <c>PlayerPrefsUtility</c>): the host whose
    /// frame, scene load, quit, posted continuations, button click, key press or <see cref="Enter"/> scope is
    /// running on this thread; outside those, the process's only live host, or with several live
    /// the one of them built in this flow of code (null when there is none). Everything else
    /// receives its host through its scene, and its services through <see cref="Services"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">
    /// Outside any frame, two or more hosts built in this flow are live: which one is meant cannot be told.
    /// </exception>
    public static GameHost? Current => t_running ?? s_only ?? Ambient();

    /// <summary>
    /// Makes this host <see cref="Current"/> on this thread until the scope is disposed; frames,
    /// scene loads and the quit do this themselves. For code outside them that reaches the static
    /// facades while another host is live (two games in one test).
    /// </summary>
    public HostScope Enter()
    {
        var previous = t_running;
        t_running = this;
        _depth++;
        _frameThread = Environment.CurrentManagedThreadId;
        return new HostScope(this, previous);
    }

    internal void Leave(GameHost? previous)
    {
        _depth--;
        t_running = previous;
    }

    private int _boundThread;

    /// <summary>
    /// Declares the calling thread the only one that touches this host's game state from now on
    /// (the desktop's frame loop): debug builds then check it between frames too.
    /// </summary>
    public void BindFrameThread() => _boundThread = _frameThread = Environment.CurrentManagedThreadId;

    /// <summary>
    /// Whether game state of this host may be touched from the calling thread: while the host
    /// runs (a frame, a scene load, the quit, a scope) only from the thread running it; between
    /// frames from the bound thread (<see cref="BindFrameThread"/>), or any thread while none is
    /// bound (a test awaiting between its frames resumes elsewhere).
    /// </summary>
    public bool IsFrameThread()
    {
        var here = Environment.CurrentManagedThreadId;
        if (_depth > 0)
            return here == _frameThread;
        return _boundThread == 0 || here == _boundThread;
    }

    private static int s_localSlots;
    private object?[] _locals = [];

    /// <summary>
    /// This host's value of type T kept for a static facade of the game's design (the one bus, the
    /// play state); null until set. Each host has its own, so two games never share one.
    /// </summary>
    public T? GetLocal<T>() where T : class
    {
        var i = LocalSlot<T>.Index;
        var locals = _locals;
        return i < locals.Length ? (T?)locals[i] : null;
    }

    public void SetLocal<T>(T? value) where T : class
    {
        var i = LocalSlot<T>.Index;
        if (i >= _locals.Length)
            Array.Resize(ref _locals, Math.Max(i + 1, _locals.Length * 2));
        _locals[i] = value;
    }

    /// <summary>This host's value of type T, made on first use.</summary>
    public T Local<T>() where T : class, new()
    {
        if (GetLocal<T>() is { } value)
            return value;
        value = new T();
        SetLocal(value);
        return value;
    }

    // One slot number per type, the same on every host: a lookup is an array index.
    private static class LocalSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_localSlots) - 1;
    }

    private static GameHost? Ambient()
    {
        if (s_built.Value is not { } built)
            return null;
        GameHost? found = null;
        foreach (var host in built)
        {
            if (host._disposed)
                continue;
            if (found is not null)
                throw new InvalidOperationException(
                    "GameHost.Current is ambiguous: several game hosts are live here and none of them is running a frame; " +
                    "step the one meant, or call inside its host.Enter() scope");
            found = host;
        }
        return found;
    }

    private static void Adopt(GameHost host)
    {
        var built = s_built.Value ?? [];
        s_built.Value = [.. built.Where(h => !h._disposed), host];
        lock (s_liveLock)
        {
            s_live.Add(host);
            s_only = s_live.Count == 1 ? host : null;
        }
    }

    private static void Release(GameHost host)
    {
        lock (s_liveLock)
        {
            s_live.Remove(host);
            s_only = s_live.Count == 1 ? s_live.First() : null;
        }
        if (s_built.Value is { } built && built.Contains(host))
            s_built.Value = [.. built.Where(h => !h._disposed)];
    }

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

    private readonly CancellationTokenSource _quitting = new();

    /// <summary>
    /// Cancelled at the end of <see cref="Shutdown"/> (or at <see cref="Dispose"/> without one): work
    /// owned by the running game stops there. Every component's <see cref="Component.DestroyCancellationToken"/> follows it.
    /// </summary>
    public CancellationToken QuitToken => _quitting.Token;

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
        var scope = Enter();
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
            scope.Dispose();
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    // An owned await ending because its component went is how that work stops, not a failure.
    private void ReportContinuation(Exception e)
    {
        if (e is OwnerDestroyedException)
            return;
        Log.Error($"async continuation failed: {e}");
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
        var scope = Enter();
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
            CancelQuitWork();
            return QuitFailures == 0;
        }
        finally
        {
            scope.Dispose();
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    // After the quit work and its posted continuations: what is still scheduled on the frame loop
    // (owned or not) is cancelled, so nothing of this run acts once it has saved.
    private void CancelQuitWork()
    {
        Tasks.StopAll();
        try
        {
            _quitting.Cancel();
        }
        catch (AggregateException e)
        {
            QuitFailures++;
            Log.Error($"quit: cancelling the remaining work failed: {e}");
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Release(this);
        // A kill-like end without Shutdown still ends the work the game owns.
        try
        {
            _quitting.Cancel();
        }
        catch (AggregateException e)
        {
            Log.Error($"cancelling the remaining work failed: {e}");
        }
        Prefs.Dispose();
        _lock.Dispose();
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
