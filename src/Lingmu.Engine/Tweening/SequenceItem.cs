namespace Lingmu.Engine.Tweening;

/// <summary>One step of a sequence: a nested tween or a callback, placed at a time.</summary>
internal struct SequenceItem
{
    /// <summary>Seconds from the start of the sequence's round.</summary>
    public double Start;

    /// <summary>Length of the nested tween with its delay and loops; 0 for callbacks.</summary>
    public double Span;

    public TweenCore? Tween;

    public Action? Callback;
}
