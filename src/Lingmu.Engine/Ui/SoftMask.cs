using System.Numerics;
using Lingmu.Engine.Media;
using Lingmu.Engine.Scenes;

namespace Lingmu.Engine.Ui;

/// <summary>
/// A rectangle whose edges fade out over <see cref="Softness"/> canvas units; the renderer draws
/// it filled with <see cref="Color"/> (a glow, a soft vignette).
/// </summary>
public sealed class SoftMask : Component
{
    private Vector2 _softness;

    public Color Color { get; set; } = Color.White;

    /// <summary>Width of the fading edge, horizontally and vertically; never negative.</summary>
    public Vector2 Softness
    {
        get => _softness;
        set => _softness = Vector2.Max(Vector2.Zero, value);
    }

    public float CornerRadius { get; set; }
}
