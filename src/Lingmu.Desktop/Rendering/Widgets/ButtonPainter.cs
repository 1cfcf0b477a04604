using Lingmu.Engine.Ui;

namespace Lingmu.Desktop.Rendering.Widgets;

/// <summary>
/// A button: darkens its object's images while held and fades them while it cannot be pressed;
/// draws a rounded fill of its own only when no image on its object is its face.
/// </summary>
internal sealed class ButtonPainter(PaintKit kit) : WidgetPainter<Button>(WidgetLayers.Fill)
{
    protected override void Note(Button button, ref WidgetFrame frame)
    {
        frame.Alpha = button.Interactable ? 1f : kit.Theme.DisabledAlpha;
        frame.Shade = button.Interactable && button.IsPressed ? kit.Theme.PressedShade : 1f;
    }

    protected override void Paint(Button button, WidgetLayers layer, in WidgetFrame frame)
    {
        if (!frame.HasImage)
            kit.FillRounded(PaintKit.RectAround(frame.Centre, frame.Size), kit.Theme.ButtonRadius, ColorConvert.ToRaylib(kit.Theme.ButtonFill, frame.Shade, frame.Alpha));
    }
}
