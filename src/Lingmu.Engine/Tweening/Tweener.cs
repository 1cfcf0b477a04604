namespace Lingmu.Engine.Tweening;

/// <summary>The tween engine (being written).</summary>
public sealed class Tweener
{
    public void Update(float scaledDelta, float unscaledDelta) { }
}
