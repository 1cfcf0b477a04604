namespace Lingmu.Desktop.Rendering.Widgets;

/// <summary>
/// The layers of one object's picture, painted in this order: a widget paints in the layers it
/// names, so a button's images lie over its own fill and a toggle's mark over its caption.
/// </summary>
[Flags]
internal enum WidgetLayers
{
    None = 0,

    /// <summary>A soft mask's fill, under everything of its object.</summary>
    Backing = 1,

    /// <summary>A button's own fill, when no image on its object is the button's face.</summary>
    Fill = 2,

    /// <summary>A text field's box.</summary>
    Box = 4,

    /// <summary>Images and labels, in the order of their components.</summary>
    Content = 8,

    /// <summary>A toggle's box and check mark.</summary>
    Mark = 16,

    /// <summary>A text field's text (or dots) and caret.</summary>
    Text = 32,
}
