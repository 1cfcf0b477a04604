using System.Numerics;
using System.Runtime.CompilerServices;
using Lingmu.Engine.Media;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;

namespace Lingmu.Engine.Tweening;

/// <summary>
/// The pooled state of one tween or sequence and its playback. Playback is "go to time t": the
/// value at any time follows from the captured start value, so sequences can rewind and replay
/// their parts (a sequence's steps and playhead are its <see cref="SequenceTimeline"/>). Handles
/// (<see cref="Tween"/>, <see cref="Sequence"/>) carry the <see cref="Version"/> they were made
/// for; it changes when the tween dies, so a kept handle never reaches a recycled tween.
/// </summary>
internal sealed class TweenCore
{
    /// <summary>Time slack for comparing accumulated frame times with durations (1 microsecond).</summary>
    public const double Epsilon = 1e-6;

    public readonly Tweener Owner;

    public int Version;
    public bool Alive;
    public TweenKind Kind;

    /// <summary>The sequence that drives this tween; null for tweens the tweener drives.</summary>
    public TweenCore? Parent;

    /// <summary>Present in the tweener's active or pending list.</summary>
    public bool Listed;

    /// <summary>The active slot this tween runs packed in, or -1 (see <see cref="TweenSlot"/>).</summary>
    public int Slot = -1;

    public int IdKey;
    public string? Id;

    // Timing. Duration is one round; for sequences, the length of their content.
    public double Duration;
    public double Delay;
    public int Loops = 1;
    public LoopType LoopType;
    public Ease Ease = Ease.OutQuad;
    public bool Unscaled;
    public bool Relative;

    // Playback.
    public double Time;
    public bool Started;
    public bool AtStart;
    public bool Completed;
    public bool Busy;
    public bool PendingComplete;
    public bool Lost;

    public Action? StartAction;
    public Action? CompleteAction;
    public Action? KillAction;

    // Targets and values. The setter's delegate type follows from Kind, so writes skip the cast check.
    public object? Getter;
    public object? Setter;
    public Transform? Transform;
    public Image? Image;
    public SceneObject? Link;
    public int Mask;
    public Vector4 From;
    public Vector4 To;
    public Vector2 Applied;
    public double FromScalar;
    public double ToScalar;
    public float Vibrato;
    public float Elasticity;

    /// <summary>A sequence's steps and playhead; made the first time this pooled core is a sequence, kept for its reuse.</summary>
    public SequenceTimeline? Timeline;

    public TweenCore(Tweener owner)
    {
        Owner = owner;
    }

    /// <summary>Delay plus every round; infinite for endless loops.</summary>
    public double TotalSpan => Loops < 0 ? double.PositiveInfinity : Delay + Duration * Loops;

    /// <summary>The tween being advanced was killed, or asked to complete, by a callback: stop now.</summary>
    public bool Aborted => !Alive || PendingComplete;

    /// <summary>
    /// Brings the tween to time <paramref name="t"/> (seconds from its creation, delay included).
    /// <paramref name="root"/> is the tween the tweener is advancing; after every callback its
    /// state is checked, because callbacks may kill it. Negative times mean "before the start".
    /// </summary>
    public void Goto(TweenCore root, double t, bool callbacks)
    {
        if (Lost || (Started && t == Time))
            return;
        if (Link is { IsDestroyed: true })
        {
            Lose();
            return;
        }
        if (t < Delay)
        {
            Rewind();
            Time = t;
            return;
        }
        if (!Started)
        {
            Started = true;
            if (!Capture())
            {
                Lose();
                return;
            }
            if (callbacks && StartAction is not null)
            {
                Owner.Invoke(StartAction);
                if (root.Aborted)
                    return;
            }
        }
        AtStart = false;
        Time = t;
        var played = t - Delay;
        if (Loops >= 0 && played >= Duration * Loops - Epsilon)
        {
            if (Kind == TweenKind.Sequence)
                Timeline!.Move(root, Duration * Loops, callbacks);
            else
                Write(LoopType == LoopType.Yoyo && Loops % 2 == 0 ? 0 : 1);
            if (root.Aborted || Lost)
                return;
            if (!Completed)
            {
                Completed = true;
                if (callbacks && CompleteAction is not null)
                    Owner.Invoke(CompleteAction);
            }
            return;
        }
        Completed = false;
        if (Kind == TweenKind.Sequence)
        {
            Timeline!.Move(root, played, callbacks);
            return;
        }
        double progress = 1;
        if (Duration > 0)
        {
            var round = Math.Floor(played / Duration);
            progress = (played - round * Duration) / Duration;
            if (LoopType == LoopType.Yoyo && ((long)round & 1) == 1)
                progress = 1 - progress;
        }
        Write(EaseCurves.Evaluate(Ease, progress));
    }

    /// <summary>
    /// The step of nearly every frame: a started value tween moved on by <paramref name="delta"/>
    /// within its rounds. False, having changed nothing, when anything else may be due (the
    /// delay, the start, the end, a destroyed link, a sequence): <see cref="Goto"/> does that.
    /// The same writes as <see cref="Goto"/>; the setter's failures are caught by the write.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryMoveOn(double delta)
    {
        var t = Time + delta;
        if (!Started || AtStart || Lost || Kind == TweenKind.Sequence || t == Time || !(Duration > 0))
            return false;
        var played = t - Delay;
        if (played < 0 || (Loops >= 0 && played >= Duration * Loops - Epsilon) || Link is { IsDestroyed: true })
            return false;
        Time = t;
        Completed = false;
        double progress;
        if (played < Duration)
        {
            progress = played / Duration;
        }
        else
        {
            var round = Math.Floor(played / Duration);
            progress = (played - round * Duration) / Duration;
            if (LoopType == LoopType.Yoyo && ((long)round & 1) == 1)
                progress = 1 - progress;
        }
        var e = EaseCurves.Evaluate(Ease, progress);
        if (Kind == TweenKind.Float)
            WriteFloat(e);
        else
            Write(e);
        return true;
    }

    /// <summary>Quietly back to the state before the start: start values written, no callbacks.</summary>
    public void Rewind()
    {
        if (!Started || AtStart || Lost)
            return;
        AtStart = true;
        Completed = false;
        Time = -1;
        if (Kind == TweenKind.Sequence)
            Timeline!.Rewind();
        else
            Write(0);
    }

    /// <summary>The target went away: stop writing; a tween the tweener drives is killed.</summary>
    public void Lose()
    {
        Lost = true;
        if (Parent is null && Alive)
            Owner.KillCore(this, complete: false);
    }

    /// <summary>This core's timeline, made empty for a new sequence.</summary>
    public SequenceTimeline BeginSequence() => Timeline ??= new SequenceTimeline(this);

    /// <summary>Clears everything but the owner and version, ready for the pool.</summary>
    public void Reset()
    {
        Alive = false;
        Kind = TweenKind.Callback;
        Parent = null;
        Slot = -1;
        IdKey = 0;
        Id = null;
        Duration = 0;
        Delay = 0;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = Ease.OutQuad;
        Unscaled = false;
        Relative = false;
        Time = 0;
        Started = false;
        AtStart = false;
        Completed = false;
        Busy = false;
        PendingComplete = false;
        Lost = false;
        StartAction = null;
        CompleteAction = null;
        KillAction = null;
        Getter = null;
        Setter = null;
        Transform = null;
        Image = null;
        Link = null;
        Mask = 0;
        From = default;
        To = default;
        Applied = default;
        FromScalar = 0;
        ToScalar = 0;
        Vibrato = 0;
        Elasticity = 0;
        Timeline?.Clear();
    }

    private bool Capture()
    {
        try
        {
            switch (Kind)
            {
                case TweenKind.Float:
                    FromScalar = ((Func<float>)Getter!)();
                    break;
                case TweenKind.Double:
                    FromScalar = ((Func<double>)Getter!)();
                    break;
                case TweenKind.Int:
                    FromScalar = ((Func<int>)Getter!)();
                    break;
                case TweenKind.Vector2:
                    From = ToVector4(((Func<Vector2>)Getter!)());
                    break;
                case TweenKind.ColorValue:
                    From = ToVector4(((Func<Color>)Getter!)());
                    break;
                case TweenKind.LocalPosition:
                    if (Transform!.Owner.IsDestroyed)
                        return false;
                    From = ToVector4(Transform.LocalPosition);
                    break;
                case TweenKind.Position:
                    if (Transform!.Owner.IsDestroyed)
                        return false;
                    From = ToVector4(Transform.Position);
                    break;
                case TweenKind.LocalScale:
                    if (Transform!.Owner.IsDestroyed)
                        return false;
                    From = ToVector4(Transform.LocalScale);
                    break;
                case TweenKind.ImageColor:
                    if (ImageGone())
                        return false;
                    From = ToVector4(Image!.Color);
                    break;
                case TweenKind.Punch:
                    if (Transform!.Owner.IsDestroyed)
                        return false;
                    Applied = Vector2.Zero;
                    break;
                case TweenKind.Sequence:
                    Timeline!.Begin();
                    break;
            }
        }
        catch (Exception e)
        {
            Owner.Report(e);
            return false;
        }
        if (Relative)
        {
            ToScalar += FromScalar;
            To += From;
        }
        return true;
    }

    // The commonest write, as Write does it, without the other kinds' frame around it.
    private void WriteFloat(double e)
    {
        try
        {
            Unsafe.As<Action<float>>(Setter!)((float)LerpScalar(e));
        }
        catch (Exception ex)
        {
            Owner.Report(ex);
            Lose();
        }
    }

    /// <summary>Writes the value at eased progress <paramref name="e"/> (0 start, 1 end).</summary>
    private void Write(double e)
    {
        try
        {
            switch (Kind)
            {
                case TweenKind.Float:
                    Unsafe.As<Action<float>>(Setter!)((float)LerpScalar(e));
                    break;
                case TweenKind.Double:
                    Unsafe.As<Action<double>>(Setter!)(LerpScalar(e));
                    break;
                case TweenKind.Int:
                    Unsafe.As<Action<int>>(Setter!)((int)Math.Round(LerpScalar(e), MidpointRounding.AwayFromZero));
                    break;
                case TweenKind.Vector2:
                    Unsafe.As<Action<Vector2>>(Setter!)(AsVector2(LerpVector(e)));
                    break;
                case TweenKind.ColorValue:
                    Unsafe.As<Action<Color>>(Setter!)(AsColor(LerpVector(e)));
                    break;
                case TweenKind.LocalPosition:
                    if (Transform!.Owner.IsDestroyed)
                        Lose();
                    else
                        Transform.LocalPosition = Masked(Transform.LocalPosition, LerpVector(e));
                    break;
                case TweenKind.Position:
                    if (Transform!.Owner.IsDestroyed)
                        Lose();
                    else
                        Transform.Position = Masked(Transform.Position, LerpVector(e));
                    break;
                case TweenKind.LocalScale:
                    if (Transform!.Owner.IsDestroyed)
                        Lose();
                    else
                        Transform.LocalScale = Masked(Transform.LocalScale, LerpVector(e));
                    break;
                case TweenKind.ImageColor:
                    if (ImageGone())
                        Lose();
                    else
                        Image!.Color = Masked(Image.Color, LerpVector(e));
                    break;
                case TweenKind.Punch:
                    if (Transform!.Owner.IsDestroyed)
                    {
                        Lose();
                    }
                    else
                    {
                        var offset = new Vector2(To.X, To.Y) * PunchShape(e);
                        Transform.LocalPosition += offset - Applied;
                        Applied = offset;
                    }
                    break;
            }
        }
        catch (Exception ex)
        {
            Owner.Report(ex);
            Lose();
        }
    }

    /// <summary>
    /// Displacement factor of a punch at progress u: swings toward the punch and back
    /// <see cref="Vibrato"/> times a second, the swings past the start scaled by
    /// <see cref="Elasticity"/>, all fading linearly to zero at the end.
    /// </summary>
    private float PunchShape(double u)
    {
        if (u <= 0 || u >= 1)
            return 0;
        var cycles = Math.Max(1.0, Vibrato * Duration);
        var swing = Math.Sin(2 * Math.PI * cycles * u);
        if (swing < 0)
            swing *= Elasticity;
        return (float)(swing * (1 - u));
    }

    private bool ImageGone() => Image!.IsDestroyed || Image.SceneObject.IsDestroyed;

    private double LerpScalar(double e) => e == 1 ? ToScalar : FromScalar + (ToScalar - FromScalar) * e;

    private Vector4 LerpVector(double e) => e == 1 ? To : From + (To - From) * (float)e;

    private Vector2 Masked(Vector2 current, Vector4 v) =>
        Mask == 3 ? new Vector2(v.X, v.Y) : new Vector2((Mask & 1) != 0 ? v.X : current.X, (Mask & 2) != 0 ? v.Y : current.Y);

    private Color Masked(Color current, Vector4 v) =>
        Mask == 15
            ? AsColor(v)
            : new Color(
                (Mask & 1) != 0 ? v.X : current.R,
                (Mask & 2) != 0 ? v.Y : current.G,
                (Mask & 4) != 0 ? v.Z : current.B,
                (Mask & 8) != 0 ? v.W : current.A);

    public static Vector4 ToVector4(Vector2 v) => new(v.X, v.Y, 0, 0);

    public static Vector4 ToVector4(Color c) => new(c.R, c.G, c.B, c.A);

    private static Vector2 AsVector2(Vector4 v) => new(v.X, v.Y);

    private static Color AsColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
