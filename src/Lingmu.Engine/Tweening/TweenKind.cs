namespace Lingmu.Engine.Tweening;

/// <summary>What a pooled tween writes to.</summary>
internal enum TweenKind
{
    Callback,
    Float,
    Double,
    Int,
    Vector2,
    ColorValue,
    LocalPosition,
    Position,
    LocalScale,
    ImageColor,
    Punch,
    Sequence,
}
