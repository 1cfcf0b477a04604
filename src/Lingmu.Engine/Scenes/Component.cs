using Lingmu.Engine.Hosting;
using Lingmu.Engine.Tasks;

namespace Lingmu.Engine.Scenes;

/// <summary>
/// Behaviour attached to a scene object. The lifecycle, in order:
/// <list type="number">
/// <item><see cref="Awake"/> runs inside <c>AddComponent</c> (or when a copy is made), once; the
/// object, its scene and the host's services are reachable; other components may not have woken.</item>
/// <item><see cref="OnEnable"/> each time the component becomes enabled in an active object.</item>
/// <item><see cref="Start"/> once, at the start of the first frame in which the component is enabled
/// and active, before any <see cref="Update"/> of that frame; every component created with the
/// scene has woken by then, so this is where event registrations and lookups go.</item>
/// <item><see cref="FixedUpdate"/> zero or more times a frame, after the starts and before any
/// <see cref="Update"/>: once per fixed step (<c>Time.FixedDeltaTime</c> of scaled time) owed since
/// the last frame, at most <c>GameClock.MaxFixedStepsPerFrame</c> (a long stall drops the rest rather
/// than spiralling). Inside it <c>Time.DeltaTime</c> is the fixed step. Put time-step-sensitive
/// work here (motion that must not depend on the frame rate).</item>
/// <item><see cref="Update"/> and then <see cref="LateUpdate"/> every frame while enabled and active,
/// with tweens, frame tasks and async continuations in between. All three per-frame calls are
/// opt-in: only components that override them are called.</item>
/// <item><see cref="OnDisable"/> when disabled or deactivated, <see cref="OnDestroy"/> once when
/// destroyed (after <see cref="OnDisable"/>), <see cref="OnApplicationQuit"/> when the application
/// quits, before anything is destroyed.</item>
/// </list>
/// Work a component starts on the frame loop belongs to it: <see cref="StartTask"/>, <see cref="Every"/>
/// and <see cref="After"/> end when it is destroyed or the game quits (<see cref="DestroyCancellationToken"/>),
/// and so do awaits through <see cref="Owned{T}"/>. Everything runs on the frame thread.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;

    public string Name => SceneObject.Name;

    public Transform Transform => SceneObject.Transform;

    public GameHost Host => SceneObject.Scene.Host;

    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// Raised once, right after <see cref="OnDestroy"/>: lets a service that holds on to a component
    /// (the event bus) let go of it without the component having to remember.
    /// </summary>
    public event Action<Component>? Destroyed;

    internal bool Started { get; set; }

    private CancellationTokenSource? _destroyCancellation;

    /// <summary>
    /// Cancelled when the component is destroyed (right after <see cref="OnDestroy"/>) or when its
    /// game quits (<see cref="GameHost.QuitToken"/>), whichever comes first.
    /// </summary>
    public CancellationToken DestroyCancellationToken
    {
        get
        {
            if (IsDestroyed)
                return new CancellationToken(canceled: true);
            _destroyCancellation ??= CancellationTokenSource.CreateLinkedTokenSource(Host.QuitToken);
            return _destroyCancellation.Token;
        }
    }

    /// <summary>Starts a frame task that ends, without resuming, once this component is destroyed or the game quits.</summary>
    public FrameTask StartTask(IEnumerator<FrameWait> routine, string? name = null) =>
        Host.Tasks.Run(routine, name, DestroyCancellationToken);

    /// <summary><see cref="FrameScheduler.Every"/>, stopping once this component is destroyed or the game quits.</summary>
    public FrameTimer Every(float interval, Action action, int repeat = -1, bool ignoreTimeScale = false) =>
        Host.Tasks.Every(interval, action, repeat, ignoreTimeScale, DestroyCancellationToken);

    /// <summary><see cref="FrameScheduler.After"/>, dropped once this component is destroyed or the game quits.</summary>
    public FrameTimer After(float seconds, Action action, bool ignoreTimeScale = false) =>
        Host.Tasks.After(seconds, action, ignoreTimeScale, DestroyCancellationToken);

    /// <summary>
    /// Awaits <paramref name="work"/> on behalf of this component: once it is destroyed or the game
    /// quits, the await ends with an <see cref="OwnerDestroyedException"/> instead, so the code after
    /// it never runs (the frame loop takes that ending quietly).
    /// </summary>
    public async Task<T> Owned<T>(Task<T> work)
    {
        // No ConfigureAwait(false): on the frame the rest comes back through the frame's own queue.
        var owner = DestroyCancellationToken;
        try
        {
            return await work.WaitAsync(owner);
        }
        catch (OperationCanceledException) when (owner.IsCancellationRequested && !work.IsCanceled)
        {
            throw new OwnerDestroyedException(owner);
        }
    }

    /// <inheritdoc cref="Owned{T}(Task{T})"/>
    public async Task Owned(Task work)
    {
        var owner = DestroyCancellationToken;
        try
        {
            await work.WaitAsync(owner);
        }
        catch (OperationCanceledException) when (owner.IsCancellationRequested && !work.IsCanceled)
        {
            throw new OwnerDestroyedException(owner);
        }
    }

    internal bool EnabledCalled { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            SceneObject.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void FixedUpdate() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnApplicationQuit() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Called on a copy made from a template, after its fields were copied and remapped, before Awake.</summary>
    protected internal virtual void OnCopied() { }

    internal void RaiseDestroyed()
    {
        var handlers = Destroyed;
        Destroyed = null;
        try
        {
            handlers?.Invoke(this);
        }
        finally
        {
            CancelOwnedWork();
        }
    }

    private void CancelOwnedWork()
    {
        if (_destroyCancellation is not { } owned)
            return;
        _destroyCancellation = null;
        try
        {
            owned.Cancel();
        }
        finally
        {
            // Lets go of the host's quit token; tokens handed out stay cancelled.
            owned.Dispose();
        }
    }

    // A copy starts without the template's watchers.
    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.Destroyed = null;
        copy._destroyCancellation = null;
        return copy;
    }
}
