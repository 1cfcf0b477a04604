using System.Numerics;
using Lingmu.Engine.Ui;

namespace Lingmu.Desktop.Rendering;

/// <summary>
/// A label's text at the player's text size, kept inside the label's box: at the scaled size when it
/// fits; else broken into lines when the box has room for them; else a little smaller, step by step,
/// but never smaller than the label's own size. At a text scale of 1 a label is laid out as written.
/// </summary>
public static class TextFit
{
    private const float ShrinkStep = 0.94f;

    /// <summary>The box a label's text has: its rectangle before any scale (a pressed button's shrink is drawn, not laid out).</summary>
    public static Vector2 BoxOf(Label label)
    {
        var t = label.Transform;
        var scale = Vector2.Abs(t.WorldScale);
        var size = t.WorldSize;
        return new Vector2(scale.X > 0f ? size.X / scale.X : size.X, scale.Y > 0f ? size.Y / scale.Y : size.Y);
    }

    /// <summary>Height of the glyphs of a layout, from the top of its first line to the foot of its last.</summary>
    public static float InkHeight(TextLayout layout) =>
        layout.LineCount == 0 ? 0f : (layout.LineCount - 1) * layout.LineHeight + layout.FontSize;

    /// <summary>Whether the laid-out text lies inside a box of this size (half a unit of slack for rounding).</summary>
    public static bool Fits(TextLayout layout, Vector2 box) =>
        layout.Width <= box.X + 0.5f && InkHeight(layout) <= box.Y + 0.5f;

    /// <summary>Lays the label out for the scale unless the layout already holds it for the same text, size, box and glyphs.</summary>
    public static void Ensure(TextLayout layout, Label label, float textScale, IGlyphSource glyphs)
    {
        var box = BoxOf(label);
        var requested = label.FontSize * textScale;
        if (ReferenceEquals(layout.Text, label.Text) && layout.RequestedSize == requested && layout.Box == box
            && layout.RequestedWrap == label.Wrap && layout.Version == glyphs.Version)
            return;
        Fit(layout, label.Text, label.FontSize, textScale, box, label.Wrap, glyphs);
    }

    public static void Fit(TextLayout layout, string text, float fontSize, float textScale, Vector2 box, bool wrap, IGlyphSource glyphs)
    {
        var requested = fontSize * textScale;
        if (textScale <= 1f)
        {
            TextLayouter.Layout(layout, text, fontSize, wrap ? box.X : 0f, glyphs);
        }
        else
        {
            var size = requested;
            while (true)
            {
                TextLayouter.Layout(layout, text, size, wrap ? box.X : 0f, glyphs);
                if (Fits(layout, box))
                    break;
                // A box tall enough for a second line takes one rather than smaller text.
                if (!wrap && box.Y + 0.5f >= size * (1f + TextLayouter.LineSpacing))
                {
                    TextLayouter.Layout(layout, text, size, box.X, glyphs);
                    if (Fits(layout, box))
                        break;
                }
                if (size <= fontSize)
                {
                    // As large as the label was made: as it is at 100%.
                    TextLayouter.Layout(layout, text, fontSize, wrap ? box.X : 0f, glyphs);
                    break;
                }
                size = MathF.Max(fontSize, size * ShrinkStep);
            }
        }
        layout.RequestedSize = requested;
        layout.Box = box;
        layout.RequestedWrap = wrap;
    }
}
