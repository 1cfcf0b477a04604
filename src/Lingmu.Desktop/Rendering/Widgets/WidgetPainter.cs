/*
 * Bridges the untyped painter interface to typed code: each public method casts its widget and
 * calls the protected overload of the same name, whose empty default lets a painter override only
 * the steps it needs.
 */
using Lingmu.Engine.Scenes;

namespace Lingmu.Desktop.Rendering.Widgets;

/// <summary>A painter of one widget type, handed its widget typed.</summary>
internal abstract class WidgetPainter<T>(WidgetLayers layers) : IWidgetPainter where T : Component
{
    public Type Widget => typeof(T);

    public WidgetLayers Layers { get; } = layers;

    /// <summary>
    /// A widget that is not a T makes the cast throw, so callers must match it to Widget first.
    /// </summary>
    public void Prepare(Component widget) => Prepare((T)widget);

    public void Note(Component widget, ref WidgetFrame frame) => Note((T)widget, ref frame);

    public void Paint(Component widget, WidgetLayers layer, in WidgetFrame frame) => Paint((T)widget, layer, frame);

    protected virtual void Prepare(T widget)
    {
    }

    protected virtual void Note(T widget, ref WidgetFrame frame)
    {
    }

    protected virtual void Paint(T widget, WidgetLayers layer, in WidgetFrame frame)
    {
    }
}
