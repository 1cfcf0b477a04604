namespace Lingmu.Engine.Tweening;

/// <summary>
/// A handle to a pooled sequence: tweens and callbacks placed on one timeline that plays, loops
/// and dies as one. Content is added in the frame the sequence was made; it plays from the next
/// update. Like <see cref="Tween"/>, a handle to a dead sequence is inert.
/// </summary>
public readonly struct Sequence
{
    private readonly Tween _handle;

    internal Sequence(TweenCore core)
    {
        _handle = new Tween(core);
    }

    public bool IsActive => _handle.IsActive;

    /// <summary>Length of one round of the content, in seconds.</summary>
    public float Duration => _handle.LiveCore is { } core ? (float)core.Duration : 0f;

    public static implicit operator Tween(Sequence sequence) => sequence._handle;

    /// <summary>Adds a tween after everything added so far.</summary>
    public Sequence Append(Tween tween)
    {
        if (Open() is { } core)
            Place(core, core.Duration, tween);
        return this;
    }

    /// <summary>Adds a tween at the same time as the step added last.</summary>
    public Sequence Join(Tween tween)
    {
        if (Open() is { } core)
            Place(core, core.Timeline!.Count == 0 ? 0 : core.Timeline.LastStart, tween);
        return this;
    }

    /// <summary>Adds a tween at <paramref name="atPosition"/> seconds into the round; overlaps are allowed.</summary>
    public Sequence Insert(float atPosition, Tween tween)
    {
        Tweener.CheckTime(atPosition, nameof(atPosition));
        if (Open() is { } core)
            Place(core, atPosition, tween);
        return this;
    }

    /// <summary>Adds a pause after everything added so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        Tweener.CheckTime(seconds, nameof(seconds));
        if (Open() is { } core)
            core.Duration += seconds;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the playhead reaches the end of what was added so far.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Open() is { } core)
            core.Timeline!.Add(core.Duration, 0, null, callback);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the playhead reaches <paramref name="atPosition"/>.</summary>
    public Sequence InsertCallback(float atPosition, Action callback)
    {
        Tweener.CheckTime(atPosition, nameof(atPosition));
        ArgumentNullException.ThrowIfNull(callback);
        if (Open() is { } core)
            core.Timeline!.Add(atPosition, 0, null, callback);
        return this;
    }

    public Sequence SetEase(Ease ease) => Wrap(_handle.SetEase(ease));

    public Sequence SetDelay(float seconds) => Wrap(_handle.SetDelay(seconds));

    public Sequence SetLoops(int loops, LoopType loopType = LoopType.Restart) => Wrap(_handle.SetLoops(loops, loopType));

    public Sequence SetUpdate(bool ignoreTimeScale) => Wrap(_handle.SetUpdate(ignoreTimeScale));

    public Sequence SetId(string id) => Wrap(_handle.SetId(id));

    public Sequence OnStart(Action action) => Wrap(_handle.OnStart(action));

    public Sequence OnComplete(Action action) => Wrap(_handle.OnComplete(action));

    public Sequence OnKill(Action action) => Wrap(_handle.OnKill(action));

    public bool Kill(bool complete = false) => _handle.Kill(complete);

    public bool Complete() => _handle.Complete();

    private Sequence Wrap(Tween _) => this;

    /// <summary>The live sequence if content may still be added; throws once it plays or sits in another sequence.</summary>
    private TweenCore? Open()
    {
        if (_handle.LiveCore is not { } core)
            return null;
        if (core.Started)
            throw new InvalidOperationException("a sequence cannot change once it plays; fill it in the frame it was made");
        if (core.Parent is not null)
            throw new InvalidOperationException("a sequence inside another sequence cannot change; fill it before adding it");
        return core;
    }

    private static void Place(TweenCore sequence, double start, Tween tween)
    {
        if (tween.LiveCore is not { } child)
            throw new ArgumentException("the tween is no longer active", nameof(tween));
        if (child == sequence)
            throw new ArgumentException("a sequence cannot contain itself", nameof(tween));
        if (child.Owner != sequence.Owner)
            throw new ArgumentException("the tween belongs to another tweener", nameof(tween));
        if (child.Parent is not null)
            throw new ArgumentException("the tween is already in a sequence", nameof(tween));
        if (child.Started)
            throw new ArgumentException("the tween is already playing", nameof(tween));
        if (child.Loops < 0)
            throw new ArgumentException("an endless tween has no end to place the next step after", nameof(tween));
        if (child.Kind == TweenKind.Callback)
            throw new ArgumentException("use AppendCallback or InsertCallback for calls", nameof(tween));
        child.Parent = sequence;
        sequence.Timeline!.Add(start, child.TotalSpan, child, null);
    }
}
