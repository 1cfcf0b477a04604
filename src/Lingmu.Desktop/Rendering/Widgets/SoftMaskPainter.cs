using Lingmu.Engine.Ui;

namespace Lingmu.Desktop.Rendering.Widgets;

/// <summary>A soft mask: a fill whose edges fade out over its softness, under everything of its object.</summary>
internal sealed class SoftMaskPainter(PaintKit kit) : WidgetPainter<SoftMask>(WidgetLayers.Backing)
{
    private const int Steps = 10;

    // Fills inset step by step, each adding a little colour.
    protected override void Paint(SoftMask mask, WidgetLayers layer, in WidgetFrame frame)
    {
        var (centre, size) = (frame.Centre, frame.Size);
        var color = ColorConvert.ToRaylib(mask.Color);
        if (color.A == 0 || size.X <= 0f || size.Y <= 0f)
            return;
        var soft = System.Numerics.Vector2.Min(mask.Softness, size / 2f);
        if (soft.X < 0.5f && soft.Y < 0.5f)
        {
            kit.FillRounded(PaintKit.RectAround(centre, size), mask.CornerRadius, color);
            return;
        }
        var step = color;
        step.A = (byte)Math.Max(1, color.A / Steps);
        for (var i = 0; i < Steps; i++)
        {
            var inset = soft * (i / (float)Steps);
            var rect = PaintKit.RectAround(centre, size - inset * 2f);
            kit.FillRounded(rect, Math.Max(0f, mask.CornerRadius - inset.X), step);
        }
    }
}
