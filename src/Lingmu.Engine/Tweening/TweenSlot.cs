namespace Lingmu.Engine.Tweening;

/// <summary>
/// One entry of the tweener's active list. A float tween in the middle of its first round is
/// packed: its clock, timing, values and setter are copied here and advanced without touching
/// its <see cref="TweenCore"/>, so 10,000 running tweens read one small array rather than
/// 10,000 pooled objects. Anything else (starts, ends, loops, sequences, links, a handle or
/// kill reaching the tween) goes through the core, which is unpacked first.
/// </summary>
internal struct TweenSlot
{
    /// <summary>The running tween's setter; null when the slot is not packed.</summary>
    public Action<float>? Setter;

    public double Time;

    /// <summary>Played time from which the core must take over (the round's end, or the end less the slack).</summary>
    public double Limit;

    public double To;

    // A float tween's start value, delay and duration are floats widened, so these lose nothing;
    // a small slot keeps the array's walk short.
    public float From;
    public float Delay;
    public float Duration;
    public byte Ease;
    public bool Unscaled;
}
