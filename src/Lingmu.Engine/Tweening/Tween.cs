using Lingmu.Engine.Scenes;

namespace Lingmu.Engine.Tweening;

/// <summary>
/// A handle to a pooled tween. Settings return the handle so they chain. Once the tween has died
/// (completed or killed) the handle is inert: settings do nothing and <see cref="IsActive"/> is
/// false, even after the pooled tween was reused for another one.
/// </summary>
public readonly struct Tween
{
    private readonly TweenCore? _core;
    private readonly int _version;

    internal Tween(TweenCore core)
    {
        _core = core;
        _version = core.Version;
    }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => LiveCore is not null;

    /// <summary>The id given with <see cref="SetId"/>, or null (also once the tween died).</summary>
    public string? Id => LiveCore?.Id;

    internal TweenCore? LiveCore => _core is { Alive: true } core && core.Version == _version ? core : null;

    /// <summary>The curve from time to value; tweens default to <see cref="Tweening.Ease.OutQuad"/>.</summary>
    public Tween SetEase(Ease ease)
    {
        if (LiveCore is { } core)
        {
            core.Owner.Unpack(core);
            core.Ease = ease;
        }
        return this;
    }

    /// <summary>Seconds to wait before starting; the start value is read when the delay is over.</summary>
    public Tween SetDelay(float seconds)
    {
        Tweener.CheckTime(seconds, nameof(seconds));
        if (Unstarted(nameof(SetDelay)) is { } core)
            core.Delay = seconds;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> rounds (-1: forever), each from the start or, for yoyo, back and forth.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (loops is 0 or < -1)
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "loops must be -1 (forever) or 1 or more");
        if (Unstarted(nameof(SetLoops)) is { } core)
        {
            core.Loops = loops;
            core.LoopType = loopType;
        }
        return this;
    }

    /// <summary>Runs on real time, unaffected by the time scale (pause menus, speed buttons).</summary>
    public Tween SetUpdate(bool ignoreTimeScale)
    {
        if (Unstarted(nameof(SetUpdate)) is { } core)
            core.Unscaled = ignoreTimeScale;
        return this;
    }

    /// <summary>Treats the end value as an offset from the start value.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Unstarted(nameof(SetRelative)) is { } core)
            core.Relative = relative;
        return this;
    }

    /// <summary>Kills the tween, without writing, once <paramref name="target"/> is destroyed (for getter and setter tweens).</summary>
    public Tween SetLink(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (LiveCore is { } core)
        {
            core.Owner.Unpack(core);
            core.Link = target;
        }
        return this;
    }

    /// <summary>Tags the tween so <see cref="Tweener.Kill(string, bool)"/> and <see cref="Tweener.IsTweening"/> find it.</summary>
    public Tween SetId(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (LiveCore is { } core)
        {
            core.Id = id;
            core.IdKey = core.Owner.InternId(id);
        }
        return this;
    }

    /// <summary>Runs when the tween starts, after its delay, once.</summary>
    public Tween OnStart(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (LiveCore is { } core)
            core.StartAction = action;
        return this;
    }

    /// <summary>Runs once when the tween reaches its end (not when it is killed without completing).</summary>
    public Tween OnComplete(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (LiveCore is { } core)
        {
            // A delayed call's own callback is its completion; keep it and run this after it.
            core.CompleteAction = core.Kind == TweenKind.Callback ? (Action)Delegate.Combine(core.CompleteAction, action) : action;
        }
        return this;
    }

    /// <summary>Runs once when the tween dies for any reason, after <see cref="OnComplete"/>.</summary>
    public Tween OnKill(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (LiveCore is { } core)
            core.KillAction = action;
        return this;
    }

    /// <summary>Kills the tween; with <paramref name="complete"/> it first jumps to its end. False if it had died already.</summary>
    public bool Kill(bool complete = false) => LiveCore is { } core && core.Owner.KillHandle(core, complete);

    /// <summary>Jumps to the end, fires OnComplete and dies.</summary>
    public bool Complete() => Kill(complete: true);

    /// <summary>The live tween, if its timing may still change; throws when it already plays or sits in a sequence.</summary>
    private TweenCore? Unstarted(string setting)
    {
        if (LiveCore is not { } core)
            return null;
        if (core.Parent is not null)
            throw new InvalidOperationException($"{setting}: a tween inside a sequence takes its time from the sequence; set it up before adding it");
        if (core.Started)
            throw new InvalidOperationException($"{setting}: the tween is already playing");
        return core;
    }
}
