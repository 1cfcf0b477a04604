/*
 * Tweens one integer size back and forth without end and writes each step to both axes of a soft
 * mask's softness, with the tween linked to the scene object.
 */
using System.Numerics;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Tweening;
using Lingmu.Engine.Ui;

namespace Lingmu.Game.Effects;

/// <summary>A soft mask whose edge swells from <see cref="startSize"/> to <see cref="endSize"/> pixels and back, without end.</summary>
public sealed class BreathingEffect : Component
{
    public SoftMask? rectMask;
    public int startSize;
    public int endSize;
    public float duration = 1f;

    private int _size;

    protected override void Start()
    {
        rectMask ??= GetComponent<SoftMask>();
        if (rectMask is null)
        {
            Host.Log.Warning($"BreathingEffect on '{Name}' has no soft mask to animate");
            return;
        }
        // Set before the tween is made, since its getter reads this field for the starting value
        // and Apply keeps it current.
        _size = startSize;
        Apply(startSize);
        Host.Tweens.To(() => _size, Apply, endSize, duration)
            .SetEase(Ease.InOutQuad)
            .SetLoops(-1, LoopType.Yoyo)
            .SetLink(SceneObject);
    }

    private void Apply(int v)
    {
        _size = v;
        if (rectMask is not null)
            rectMask.Softness = new Vector2(v, v);
    }
}
