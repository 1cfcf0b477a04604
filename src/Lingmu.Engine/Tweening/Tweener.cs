using System.Numerics;
using System.Runtime.CompilerServices;
using Lingmu.Engine.Media;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Tasks;
using Lingmu.Engine.Ui;

namespace Lingmu.Engine.Tweening;

/// <summary>
/// The tween engine: creates tweens, sequences and delayed calls and advances them once a frame
/// (the host calls <see cref="Update"/> after component updates).
/// <para>
/// A tween starts playing in the first update after it was made, with that update's time, and
/// reads its start value then (after its delay). It is killed by itself when it completes; every
/// tween then calls <c>OnComplete</c> and <c>OnKill</c>, in that order. A tween whose
/// <see cref="Transform"/> or <see cref="Image"/> (or linked object) was destroyed is killed
/// without writing to it and without <c>OnComplete</c>; <c>OnKill</c> still runs.
/// </para>
/// <para>
/// Tweens are pooled and handed out as small handles (<see cref="Tween"/>, <see cref="Sequence"/>);
/// a handle kept after its tween died is inert: its setters do nothing and
/// <see cref="Tween.IsActive"/> is false. Advancing allocates nothing.
/// </para>
/// <para>
/// Callbacks may create, kill or complete any tween, including the one that is calling them.
/// An exception thrown by a callback, getter or setter kills that tween and goes to
/// <see cref="UnhandledException"/>; with no handler attached it is rethrown when the current
/// <see cref="Update"/> (or kill) has finished, so the engine stays consistent either way.
/// </para>
/// Everything runs on the frame thread.
/// </summary>
public sealed class Tweener
{
    private readonly TweenIds _ids = new();
    private readonly FrameErrors _errors = new();
    private readonly Stack<TweenCore> _pool = new();
    private TweenCore[] _active = new TweenCore[64];

    // Beside each active tween, its packed state while it runs packed (see TweenSlot).
    private TweenSlot[] _slots = new TweenSlot[64];
    private int _activeCount;
    private int _stepping = -1;
    private int _keptAtStep;
    private TweenCore[] _pending = new TweenCore[16];
    private int _pendingCount;
    private bool _updating;

    /// <summary>
    /// Receives exceptions thrown by tween callbacks, getters and setters. Without a handler
    /// they are rethrown from the call that ran them, after it finished its work.
    /// </summary>
    public event Action<Exception>? UnhandledException;

    /// <summary>Tweens and sequences driven by the tweener (not counting steps of sequences).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _activeCount; i++)
                if (IsRoot(_active[i]))
                    n++;
            for (var i = 0; i < _pendingCount; i++)
                if (IsRoot(_pending[i]))
                    n++;
            return n;
        }
    }

    /// <summary>Advances every tween by its frame time: scaled, or unscaled for those that ignore the time scale.</summary>
    public void Update(float scaledDelta, float unscaledDelta)
    {
        if (_updating)
            throw new InvalidOperationException("Tweener.Update cannot run inside a tween callback");
        _updating = true;
        _errors.Enter();
        try
        {
            AdvanceAll(scaledDelta, unscaledDelta);
        }
        finally
        {
            _updating = false;
            _errors.Exit();
        }
    }

    // Kept out of the try of Update (and the rare full step out of it), so the loop keeps its
    // locals in registers. Packed slots are stepped here without reading their cores.
    private void AdvanceAll(float scaledDelta, float unscaledDelta)
    {
        var n = Math.Min(_activeCount, Math.Min(_active.Length, _slots.Length));
        var from = 0;
        var kept = 0;
        while (true)
        {
            try
            {
                kept = AdvanceFrom(from, kept, n, scaledDelta, unscaledDelta);
                break;
            }
            catch (Exception ex) when (_stepping >= 0)
            {
                // A packed tween's setter threw: it is lost as its own write would lose it, and the
                // walk goes on from it (unpacked, it now takes the full step's way out).
                from = _stepping;
                kept = _keptAtStep;
                var core = _active[from];
                Unpack(core);
                Report(ex);
                core.Lose();
            }
        }
        _stepping = -1;
        Array.Clear(_active, kept, n - kept);
        Array.Clear(_slots, kept, n - kept);
        _activeCount = kept;
        for (var i = 0; i < _pendingCount; i++)
            Append(_pending[i]);
        Array.Clear(_pending, 0, _pendingCount);
        _pendingCount = 0;
    }

    // The walk over the active list from index <paramref name="start"/>, with no exception frame of
    // its own so the loop keeps its locals in registers; returns how many tweens stay listed.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int AdvanceFrom(int start, int kept, int n, float scaledDelta, float unscaledDelta)
    {
        var cores = _active;
        var slots = _slots;
        for (var i = start; i < n; i++)
        {
            ref var slot = ref slots[i];
            if (slot.Setter is not null)
            {
                var t = slot.Time + (slot.Unscaled ? unscaledDelta : scaledDelta);
                var played = t - slot.Delay;
                if (t == slot.Time || (played < slot.Limit && StepPacked(ref slot, i, kept, t, played)))
                {
                    if (kept != i)
                    {
                        slots[kept] = slot;
                        var moved = cores[kept] = cores[i];
                        moved.Slot = kept;
                    }
                    kept++;
                    continue;
                }
            }
            _stepping = -1;
            var core = cores[i];
            if (slot.Setter is not null)
            {
                // The first round ends, or will: the core takes over from here.
                Unpack(core);
                Step(core, core.Unscaled ? unscaledDelta : scaledDelta);
            }
            else if (core.Busy)
            {
                // Unpacked by its own setter (a kill, a complete, a failure): finish that step.
                core.Busy = false;
                if (!core.Alive || core.PendingComplete)
                    AfterStep(core);
            }
            else if (core.Alive && core.Parent is null)
            {
                Step(core, core.Unscaled ? unscaledDelta : scaledDelta);
            }
            if (core.Alive && core.Parent is null)
            {
                cores[kept] = core;
                slots[kept] = default;
                if (CanPack(core))
                    Pack(ref slots[kept], core, kept);
                kept++;
            }
            else
            {
                core.Listed = false;
                if (!core.Alive && core.Parent is null)
                    Release(core);
            }
        }
        return kept;
    }

    /// <summary>A packed tween's write at time <paramref name="t"/>; false when its setter unpacked it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool StepPacked(ref TweenSlot slot, int index, int kept, double t, double played)
    {
        slot.Time = t;
        var e = EaseCurves.Evaluate((Ease)slot.Ease, played / slot.Duration);
        double from = slot.From;
        var value = e == 1 ? slot.To : from + (slot.To - from) * e;
        // Left set until the next full step or the loop's end: a packed write and its failure read them.
        _stepping = index;
        _keptAtStep = kept;
        slot.Setter!((float)value);
        return slot.Setter is not null;
    }

    /// <summary>One tween's step through its core: the short step mid-way, the full one otherwise.</summary>
    private void Step(TweenCore core, float delta)
    {
        // Most tweens of most frames are mid-way; the full step handles starts, ends and sequences.
        core.Busy = true;
        var movedOn = core.TryMoveOn(delta);
        core.Busy = false;
        if (!movedOn)
            Advance(core, delta);
        else if (!core.Alive || core.PendingComplete)
            AfterStep(core);
    }

    /// <summary>A started float tween in its first round, free of links and sequences, can run packed.</summary>
    private static bool CanPack(TweenCore core) =>
        core.Kind == TweenKind.Float && core.Started && !core.AtStart && !core.Lost && !core.Completed && !core.PendingComplete
        && core.Link is null && core.Duration > 0 && core.Time - core.Delay < PackLimit(core)
        && (float)core.FromScalar == core.FromScalar && (float)core.Delay == core.Delay && (float)core.Duration == core.Duration;

    private static double PackLimit(TweenCore core) =>
        core.Loops < 0 ? core.Duration : Math.Min(core.Duration, core.Duration * core.Loops - TweenCore.Epsilon);

    private static void Pack(ref TweenSlot slot, TweenCore core, int index)
    {
        slot.Unscaled = core.Unscaled;
        slot.Ease = (byte)core.Ease;
        slot.Setter = Unsafe.As<Action<float>>(core.Setter!);
        slot.Time = core.Time;
        slot.Delay = (float)core.Delay;
        slot.Duration = (float)core.Duration;
        slot.Limit = PackLimit(core);
        slot.From = (float)core.FromScalar;
        slot.To = core.ToScalar;
        core.Slot = index;
    }

    /// <summary>
    /// Hands a packed tween back to its core (its clock copied back) before anything but the
    /// packed step reads or changes it. Unpacked by its own setter, it counts as mid-step.
    /// </summary>
    internal void Unpack(TweenCore core)
    {
        if (core.Slot < 0)
            return;
        ref var slot = ref _slots[core.Slot];
        core.Time = slot.Time;
        slot.Setter = null;
        if (core.Slot == _stepping)
            core.Busy = true;
        core.Slot = -1;
    }

    // ---- creation ----

    /// <summary>Tweens a number read by <paramref name="getter"/> and written by <paramref name="setter"/>.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        var core = Scalar(TweenKind.Float, getter, setter, endValue, duration);
        return new Tween(core);
    }

    /// <summary>Tweens a double-precision number through a getter and setter.</summary>
    public Tween To(Func<double> getter, Action<double> setter, double endValue, float duration)
    {
        var core = Scalar(TweenKind.Double, getter, setter, endValue, duration);
        return new Tween(core);
    }

    /// <summary>Tweens a whole number: the setter receives the tweened value rounded half away from zero.</summary>
    public Tween To(Func<int> getter, Action<int> setter, int endValue, float duration)
    {
        var core = Scalar(TweenKind.Int, getter, setter, endValue, duration);
        return new Tween(core);
    }

    /// <summary>Tweens a 2D vector through a getter and setter.</summary>
    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var core = Rent(TweenKind.Vector2, duration);
        core.Getter = getter;
        core.Setter = setter;
        core.To = TweenCore.ToVector4(endValue);
        return new Tween(core);
    }

    /// <summary>Tweens a colour (all four channels) through a getter and setter.</summary>
    public Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var core = Rent(TweenKind.ColorValue, duration);
        core.Getter = getter;
        core.Setter = setter;
        core.To = TweenCore.ToVector4(endValue);
        return new Tween(core);
    }

    /// <summary>Moves a transform's world (canvas) position to <paramref name="target"/>.</summary>
    public Tween Move(Transform transform, Vector2 target, float duration) =>
        Place(TweenKind.Position, transform, target, 3, duration);

    /// <summary>Moves a transform's world x only; y stays free for other tweens.</summary>
    public Tween MoveX(Transform transform, float x, float duration) =>
        Place(TweenKind.Position, transform, new Vector2(x, 0), 1, duration);

    /// <summary>Moves a transform's world y only (canvas y points down).</summary>
    public Tween MoveY(Transform transform, float y, float duration) =>
        Place(TweenKind.Position, transform, new Vector2(0, y), 2, duration);

    /// <summary>Moves a transform's position relative to its parent to <paramref name="target"/>.</summary>
    public Tween LocalMove(Transform transform, Vector2 target, float duration) =>
        Place(TweenKind.LocalPosition, transform, target, 3, duration);

    /// <summary>Moves a transform's local x only.</summary>
    public Tween LocalMoveX(Transform transform, float x, float duration) =>
        Place(TweenKind.LocalPosition, transform, new Vector2(x, 0), 1, duration);

    /// <summary>Moves a transform's local y only.</summary>
    public Tween LocalMoveY(Transform transform, float y, float duration) =>
        Place(TweenKind.LocalPosition, transform, new Vector2(0, y), 2, duration);

    /// <summary>Scales a transform's local scale to <paramref name="target"/>.</summary>
    public Tween Scale(Transform transform, Vector2 target, float duration) =>
        Place(TweenKind.LocalScale, transform, target, 3, duration);

    /// <summary>Scales a transform's local scale uniformly to <paramref name="target"/> on both axes.</summary>
    public Tween Scale(Transform transform, float target, float duration) =>
        Place(TweenKind.LocalScale, transform, new Vector2(target, target), 3, duration);

    /// <summary>Tweens an image's colour, all four channels.</summary>
    public Tween ColorTo(Image image, Color target, float duration) => Paint(image, target, 15, duration);

    /// <summary>Tweens an image's alpha; red, green and blue are left to whoever else sets them.</summary>
    public Tween Fade(Image image, float alpha, float duration) => Paint(image, new Color(0, 0, 0, alpha), 8, duration);

    /// <summary>
    /// Shakes a transform's local position toward <paramref name="punch"/> and back, ending where
    /// it started. <paramref name="vibrato"/> is swings per second; <paramref name="elasticity"/>
    /// (0 to 1, clamped) is how far the swings go past the start, as a share of the punch: 0 only
    /// swings between start and punch, 1 swings as far to the other side. The punch adds its
    /// displacement to the position rather than owning it, so overlapping punches and moves add
    /// up and each punch takes back exactly what it added.
    /// </summary>
    public Tween PunchPosition(Transform transform, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentOutOfRangeException.ThrowIfNegative(vibrato);
        if (float.IsNaN(elasticity))
            throw new ArgumentOutOfRangeException(nameof(elasticity), elasticity, "elasticity must be a number from 0 to 1");
        var core = Rent(TweenKind.Punch, duration);
        core.Transform = transform;
        core.To = TweenCore.ToVector4(punch);
        core.Vibrato = vibrato;
        core.Elasticity = Math.Clamp(elasticity, 0f, 1f);
        return new Tween(core);
    }

    /// <summary>
    /// Calls <paramref name="callback"/> once after <paramref name="seconds"/> of game time, or
    /// of real time when <paramref name="ignoreTimeScale"/> is true. The returned tween can be
    /// killed or given an id like any other.
    /// </summary>
    public Tween DelayedCall(float seconds, Action callback, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckTime(seconds, nameof(seconds));
        var core = Rent(TweenKind.Callback, 0f);
        core.Delay = seconds;
        core.CompleteAction = callback;
        core.Unscaled = ignoreTimeScale;
        return new Tween(core);
    }

    /// <summary>
    /// An empty sequence to fill with <see cref="Sequence.Append"/> and friends. Fill it in the
    /// frame it was made: it starts playing at the next update and cannot change after that.
    /// </summary>
    public Sequence Sequence()
    {
        var core = Rent(TweenKind.Sequence, 0f);
        core.Ease = Ease.Linear;
        core.BeginSequence();
        return new Sequence(core);
    }

    // ---- control ----

    /// <summary>
    /// Kills every tween and sequence with this id (not steps inside sequences). With
    /// <paramref name="complete"/>, each first jumps to its end and calls its own
    /// <c>OnComplete</c>; callbacks placed inside a sequence are skipped on the way.
    /// Returns how many were killed.
    /// </summary>
    public int Kill(string id, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(id);
        var key = _ids.Find(id);
        if (key == 0)
            return 0;
        var killed = 0;
        _errors.Enter();
        try
        {
            killed += KillMatching(_active, _activeCount, key, complete);
            killed += KillMatching(_pending, _pendingCount, key, complete);
        }
        finally
        {
            _errors.Exit();
        }
        return killed;
    }

    /// <summary>Kills one tween or sequence; false if it had already died. See <see cref="Kill(string, bool)"/>.</summary>
    public bool Kill(Tween tween, bool complete = false) =>
        tween.LiveCore is { } core && core.Owner == this && KillHandle(core, complete);

    /// <summary>Kills every tween and sequence; returns how many.</summary>
    public int KillAll(bool complete = false)
    {
        var killed = 0;
        _errors.Enter();
        try
        {
            killed += KillMatching(_active, _activeCount, -1, complete);
            killed += KillMatching(_pending, _pendingCount, -1, complete);
        }
        finally
        {
            _errors.Exit();
        }
        return killed;
    }

    /// <summary>True while a tween or sequence with this id is alive (not steps inside sequences).</summary>
    public bool IsTweening(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        var key = _ids.Find(id);
        if (key == 0)
            return false;
        for (var i = 0; i < _activeCount; i++)
            if (IsRoot(_active[i]) && _active[i].IdKey == key)
                return true;
        for (var i = 0; i < _pendingCount; i++)
            if (IsRoot(_pending[i]) && _pending[i].IdKey == key)
                return true;
        return false;
    }

    // ---- engine internals used by handles and playback ----

    internal int InternId(string id) => _ids.Intern(id);

    internal void Invoke(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    internal void Report(Exception e) => _errors.Report(e, UnhandledException);

    internal bool KillCore(TweenCore core, bool complete)
    {
        if (!core.Alive)
            return false;
        Unpack(core);
        if (complete && !core.Completed)
        {
            if (core.Busy)
            {
                // It is in the middle of its own step (a callback asked): finish after that step.
                core.PendingComplete = true;
                return true;
            }
            CompleteNow(core);
            if (!core.Alive)
                return true;
        }
        Die(core);
        return true;
    }

    /// <summary>Kills one handle's tween with the error holding around it (handles call this).</summary>
    internal bool KillHandle(TweenCore core, bool complete)
    {
        if (core.Parent is not null)
            throw new InvalidOperationException("a tween inside a sequence is driven by the sequence; kill the sequence");
        _errors.Enter();
        try
        {
            return KillCore(core, complete);
        }
        finally
        {
            _errors.Exit();
        }
    }

    private static bool IsRoot(TweenCore core) => core.Alive && core.Parent is null && !core.PendingComplete;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Advance(TweenCore core, float delta)
    {
        var t = core.Time + delta;
        var end = core.TotalSpan;
        if (t >= end - TweenCore.Epsilon)
            t = end;
        core.Busy = true;
        try
        {
            core.Goto(core, t, callbacks: true);
        }
        finally
        {
            core.Busy = false;
        }
        AfterStep(core);
    }

    /// <summary>A step's end: completion asked for meanwhile, or reached, kills the tween.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void AfterStep(TweenCore core)
    {
        if (!core.Alive)
            return;
        if (core.PendingComplete)
        {
            core.PendingComplete = false;
            if (!core.Completed)
                CompleteNow(core);
            if (core.Alive)
                Die(core);
        }
        else if (core.Completed)
        {
            Die(core);
        }
    }

    /// <summary>Jumps to the end silently, then calls the tween's own OnStart (if it never started) and OnComplete.</summary>
    private void CompleteNow(TweenCore core)
    {
        var wasStarted = core.Started;
        if (core.Loops < 0)
        {
            // An endless tween completes at the end of the round it is in.
            var played = core.Time - core.Delay;
            core.Loops = core.Started && core.Duration > 0 && played > 0 ? (int)Math.Min(int.MaxValue - 1, Math.Floor(played / core.Duration)) + 1 : 1;
        }
        core.Busy = true;
        try
        {
            core.Goto(core, core.TotalSpan, callbacks: false);
        }
        finally
        {
            core.Busy = false;
        }
        if (!core.Alive)
            return;
        core.Completed = true;
        if (!wasStarted && core.StartAction is not null)
        {
            Invoke(core.StartAction);
            if (!core.Alive)
                return;
        }
        if (core.CompleteAction is not null)
            Invoke(core.CompleteAction);
    }

    private void Die(TweenCore core)
    {
        core.Alive = false;
        core.PendingComplete = false;
        core.Version++;
        if (core.Timeline is { } steps)
            for (var i = 0; i < steps.Count; i++)
                if (steps.TweenAt(i) is { } child)
                    Die(child);
        if (core.KillAction is not null)
            Invoke(core.KillAction);
    }

    private int KillMatching(TweenCore[] list, int count, int key, bool complete)
    {
        var killed = 0;
        for (var i = 0; i < count && i < list.Length; i++)
        {
            var core = list[i];
            if (core is null || !IsRoot(core) || (key >= 0 && core.IdKey != key))
                continue;
            if (KillCore(core, complete))
                killed++;
        }
        return killed;
    }

    private TweenCore Scalar(TweenKind kind, Delegate getter, Delegate setter, double endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var core = Rent(kind, duration);
        core.Getter = getter;
        core.Setter = setter;
        core.ToScalar = endValue;
        return core;
    }

    private Tween Place(TweenKind kind, Transform transform, Vector2 target, int mask, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var core = Rent(kind, duration);
        core.Transform = transform;
        core.To = TweenCore.ToVector4(target);
        core.Mask = mask;
        return new Tween(core);
    }

    private Tween Paint(Image image, Color target, int mask, float duration)
    {
        ArgumentNullException.ThrowIfNull(image);
        var core = Rent(TweenKind.ImageColor, duration);
        core.Image = image;
        core.To = TweenCore.ToVector4(target);
        core.Mask = mask;
        return new Tween(core);
    }

    private TweenCore Rent(TweenKind kind, float duration)
    {
        CheckTime(duration, nameof(duration));
        var core = _pool.Count > 0 ? _pool.Pop() : new TweenCore(this);
        core.Alive = true;
        core.Kind = kind;
        core.Duration = duration;
        core.Listed = true;
        if (_updating)
            Append(ref _pending, ref _pendingCount, core);
        else
            Append(core);
        return core;
    }

    /// <summary>Back to the pool, with the steps of a sequence; a tween still in a list waits for the list to drop it.</summary>
    private void Release(TweenCore core)
    {
        if (core.Listed)
        {
            core.Parent = null;
            return;
        }
        if (core.Timeline is { } steps)
        {
            for (var i = 0; i < steps.Count; i++)
            {
                if (steps.TweenAt(i) is { } child)
                {
                    child.Parent = null;
                    Release(child);
                }
            }
        }
        core.Reset();
        _pool.Push(core);
    }

    internal static void CheckTime(float seconds, string name)
    {
        if (!(seconds >= 0) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(name, seconds, "must be a finite number of seconds, 0 or more");
    }

    private void Append(TweenCore core)
    {
        if (_activeCount == _active.Length)
        {
            Array.Resize(ref _active, _active.Length * 2);
            Array.Resize(ref _slots, _active.Length);
        }
        _active[_activeCount++] = core;
    }

    private static void Append(ref TweenCore[] list, ref int count, TweenCore core)
    {
        if (count == list.Length)
            Array.Resize(ref list, list.Length * 2);
        list[count++] = core;
    }
}
