using Lingmu.Engine.Hosting;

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
/// Everything runs on the frame thread.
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
        handlers?.Invoke(this);
    }

    // A copy starts without the template's watchers.
    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.Destroyed = null;
        return copy;
    }
}
