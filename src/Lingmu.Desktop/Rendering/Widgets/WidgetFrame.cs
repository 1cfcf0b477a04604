using System.Numerics;
using Lingmu.Engine.Scenes;

namespace Lingmu.Desktop.Rendering.Widgets;

/// <summary>What the widgets of the object being painted share: where it is and how a button on it tints the rest.</summary>
internal struct WidgetFrame
{
    public Transform Transform;

    /// <summary>The object's centre in canvas units; zero when the canvas is rotated about it.</summary>
    public Vector2 Centre;

    public Vector2 Size;

    /// <summary>The object is turned: its centre is the origin of a rotated canvas (clips cannot follow).</summary>
    public bool Rotated;

    /// <summary>A held button's darkening of the object's images.</summary>
    public float Shade;

    /// <summary>A disabled button's fading of the object's images and fill.</summary>
    public float Alpha;

    /// <summary>An image on the object is the button's face, so the button draws no fill of its own.</summary>
    public bool HasImage;
}
