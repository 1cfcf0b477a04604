/*
 * Paints after the object's images and labels, deriving the box, its corners and the check mark
 * from one side length so that they scale together.
 */
using System.Numerics;
using Lingmu.Engine.Ui;
using Raylib_cs;

namespace Lingmu.Desktop.Rendering.Widgets;

/// <summary>A toggle: a box at the left of its object, with a check mark while on.</summary>
internal sealed class TogglePainter(PaintKit kit) : WidgetPainter<Toggle>(WidgetLayers.Mark)
{
    protected override void Paint(Toggle toggle, WidgetLayers layer, in WidgetFrame frame)
    {
        var (centre, size) = (frame.Centre, frame.Size);
        if (size.Y <= 0f)
            return;
        var theme = kit.Theme;
        // A height of 60 is capped to 48 and gives a side of 38.4; a height of 30 gives 24.
        var side = MathF.Min(size.Y, 48f) * 0.8f;
        // The margin is 8 while there is room, then half the spare width, which centres the box,
        // and 0 once the object is narrower than the box.
        var margin = MathF.Max(0f, MathF.Min(8f, (size.X - side) / 2f));
        var box = new Rectangle(centre.X - size.X / 2f + margin, centre.Y - side / 2f, side, side);
        var alpha = toggle.Interactable ? 1f : theme.DisabledAlpha;
        kit.FillRounded(box, side * 0.18f, ColorConvert.ToRaylib(theme.BoxFill, 1f, alpha));
        kit.OutlineRounded(box, side * 0.18f, 2.5f, ColorConvert.ToRaylib(theme.BoxBorder, 1f, alpha));
        if (!toggle.IsOn)
            return;
        var mark = ColorConvert.ToRaylib(theme.CheckMark, 1f, alpha);
        var a = new Vector2(box.X + side * 0.2f, box.Y + side * 0.52f);
        var b = new Vector2(box.X + side * 0.42f, box.Y + side * 0.74f);
        var c = new Vector2(box.X + side * 0.8f, box.Y + side * 0.28f);
        Raylib.DrawLineEx(a, b, side * 0.14f, mark);
        Raylib.DrawLineEx(b, c, side * 0.14f, mark);
        // The radius is half the stroke width, so the circle rounds the corner where the strokes
        // meet.
        kit.Shapes.Circle(b, side * 0.07f, mark);
    }
}
