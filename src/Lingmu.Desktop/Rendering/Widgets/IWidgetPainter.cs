using Lingmu.Engine.Scenes;

namespace Lingmu.Desktop.Rendering.Widgets;

/// <summary>
/// Draws one kind of widget. The renderer picks a widget's painter by the widget's type from a
/// table made once, so a frame neither allocates nor reflects to find it.
/// </summary>
internal interface IWidgetPainter
{
    /// <summary>The component type this painter draws.</summary>
    Type Widget { get; }

    /// <summary>The layers of its object it paints in; none for a painter that only notes or draws outside them.</summary>
    WidgetLayers Layers { get; }

    /// <summary>Lays out what it will draw (text), before any drawing of the frame.</summary>
    void Prepare(Component widget);

    /// <summary>
    /// Before its object's layers are painted: tells the frame what the object's other widgets
    /// need (a button dims its images), or draws what is not drawn in the object's frame.
    /// </summary>
    void Note(Component widget, ref WidgetFrame frame);

    /// <summary>Paints the widget's share of one of its <see cref="Layers"/>.</summary>
    void Paint(Component widget, WidgetLayers layer, in WidgetFrame frame);
}
