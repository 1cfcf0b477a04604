using Lingmu.Engine.Media;
using Lingmu.Engine.Scenes;

namespace Lingmu.Engine.Ui;

/// <summary>
/// A rectangle filled with a colour, a picture, or a procedural drawing named by <see cref="ArtKey"/>
/// that the renderer knows how to paint.
/// </summary>
public sealed class Image : Component
{
    public Color Color { get; set; } = Color.White;

    public Picture? Picture { get; set; }

    /// <summary>Name of a procedural drawing (tree, cloud, frame); the renderer paints it tinted by <see cref="Color"/>.</summary>
    public string? ArtKey { get; set; }

    /// <summary>Corner radius in canvas units for plain colour fills.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Horizontal fill from the left, 0 to 1 (bars).</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Whether the image catches pointer presses (and so shields what lies under it).</summary>
    public bool RaycastTarget { get; set; } = true;
}
