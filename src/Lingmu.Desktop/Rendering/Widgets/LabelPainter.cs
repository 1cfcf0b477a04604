using System.Numerics;
using Lingmu.Engine.Ui;
using Raylib_cs;

namespace Lingmu.Desktop.Rendering.Widgets;

/// <summary>A label: its text laid out to fit its box at the player's text size.</summary>
internal sealed class LabelPainter(PaintKit kit) : WidgetPainter<Label>(WidgetLayers.Content)
{
    protected override void Prepare(Label label) => TextFit.Ensure(kit.Slots(label).Main, label, kit.TextScale, kit.Glyphs);

    protected override void Paint(Label label, WidgetLayers layer, in WidgetFrame frame) =>
        Draw(kit.Slots(label).Main, label, frame.Transform.WorldScale, frame.Centre, frame.Size);

    /// <summary>
    /// Text laid out at its own size, scaled with its object around the centre (a pressed button's
    /// caption shrinks with it) without laying it out again.
    /// </summary>
    private void Draw(TextLayout layout, Label label, Vector2 scale, Vector2 centre, Vector2 size)
    {
        var tint = ColorConvert.ToRaylib(label.Color);
        var s = Vector2.Abs(scale);
        if (s == Vector2.One || s.X <= 0f || s.Y <= 0f)
        {
            kit.DrawText(layout, centre, size, label.Align, tint);
            return;
        }
        Rlgl.PushMatrix();
        Rlgl.Translatef(centre.X, centre.Y, 0f);
        Rlgl.Scalef(s.X, s.Y, 1f);
        kit.DrawText(layout, Vector2.Zero, size / s, label.Align, tint);
        Rlgl.PopMatrix();
    }
}
