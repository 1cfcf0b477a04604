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
    public TweenCore Core;

    public bool Packed;
    public bool Unscaled;
    public Ease Ease;
    public Action<float>? Setter;
    public double Time;
    public double Delay;
    public double Duration;

    /// <summary>Played time from which the core must take over (the round's end, or the end less the slack).</summary>
    public double Limit;

    public double From;
    public double To;
}
