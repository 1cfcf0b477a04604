/*
 * Prepare lays out the one string the field will show; Paint later runs once for the box layer and
 * once for the text layer. Passwords get no layout, as their dots are plain circles whose total
 * width follows from their count. DrawContent derives a single width and shift, and the text or
 * dots and the caret are all placed by them, so they stay in line while scrolling.
 */
using System.Numerics;
using Lingmu.Engine.Ui;
using Raylib_cs;

namespace Lingmu.Desktop.Rendering.Widgets;

/// <summary>
/// A text field: its box under the object's images and labels, then its text (dots for a
/// password, the placeholder while empty) and the blinking caret over them. Long text scrolls so
/// its end stays in view, clipped to the box.
/// </summary>
internal sealed class TextInputPainter(PaintKit kit) : WidgetPainter<TextInput>(WidgetLayers.Box | WidgetLayers.Text)
{
    protected override void Prepare(TextInput input)
    {
        var slots = kit.Slots(input);
        if (input.Text.Length == 0)
            TextLayouter.Ensure(slots.Placeholder, input.Placeholder, FontSize(input), 0f, kit.Glyphs);
        else if (!input.IsPassword)
            TextLayouter.Ensure(slots.Main, input.Text, FontSize(input), 0f, kit.Glyphs);
    }

    protected override void Paint(TextInput input, WidgetLayers layer, in WidgetFrame frame)
    {
        if (frame.Size.X <= 0f || frame.Size.Y <= 0f)
            return;
        if (layer == WidgetLayers.Box)
            DrawBox(input, frame.Centre, frame.Size);
        else
            DrawContent(input, frame.Centre, frame.Size, frame.Rotated);
    }

    private void DrawBox(TextInput input, Vector2 centre, Vector2 size)
    {
        var theme = kit.Theme;
        var rect = PaintKit.RectAround(centre, size);
        var alpha = input.Interactable ? 1f : theme.DisabledAlpha;
        kit.FillRounded(rect, theme.InputRadius, ColorConvert.ToRaylib(theme.BoxFill, 1f, alpha));
        var border = input.IsFocused ? theme.FocusBorder : theme.BoxBorder;
        kit.OutlineRounded(rect, theme.InputRadius, input.IsFocused ? 3.5f : 2f, ColorConvert.ToRaylib(border, 1f, alpha));
    }

    private void DrawContent(TextInput input, Vector2 centre, Vector2 size, bool rotated)
    {
        var theme = kit.Theme;
        var pad = theme.InputPadding;
        var inner = new Vector2(MathF.Max(0f, size.X - 2f * pad), size.Y);
        var empty = input.Text.Length == 0;
        float width;
        if (empty)
            width = 0f;
        else if (input.IsPassword)
            width = DotCount(input.Text) * input.FontSize * 0.62f;
        else
            width = kit.Slots(input).Main.Width;
        // Whatever exceeds the inner width moves the content left: 300 units of text in 272 of
        // room shift by 28, which puts the end at the inner right edge.
        var shift = MathF.Max(0f, width - inner.X);
        var clip = shift > 0f && !rotated;
        if (clip)
            kit.BeginClip(centre, size, pad);

        if (empty)
            kit.DrawText(kit.Slots(input).Placeholder, centre, inner, TextAlign.Left, ColorConvert.ToRaylib(theme.Placeholder));
        else if (input.IsPassword)
            DrawDots(input, centre, inner, shift);
        else
            kit.DrawText(kit.Slots(input).Main, centre, inner, TextAlign.Left, ColorConvert.ToRaylib(theme.InputText), shift);

        if (input.IsFocused && kit.Time % 1.0 < 0.55)
        {
            // With an empty field width and shift are both 0, so the caret stands at the left,
            // where the placeholder begins.
            var x = centre.X - inner.X / 2f + width - shift + 2f;
            var h = input.FontSize * 0.62f;
            Raylib.DrawLineEx(new Vector2(x, centre.Y - h), new Vector2(x, centre.Y + h), 2.5f, ColorConvert.ToRaylib(theme.InputText));
        }
        // Scissor mode holds one rectangle and does not nest, so the canvas clip is set again;
        // otherwise later widgets would be cut to this field.
        if (clip)
            kit.BeginCanvasClip();
    }

    private void DrawDots(TextInput input, Vector2 centre, Vector2 inner, float shift)
    {
        var count = DotCount(input.Text);
        var step = input.FontSize * 0.62f;
        var radius = input.FontSize * 0.17f;
        var color = ColorConvert.ToRaylib(kit.Theme.InputText);
        // Half a step in centres each dot in its own cell, so the cells together span exactly the
        // width DrawContent measured.
        var x = centre.X - inner.X / 2f - shift + step / 2f;
        for (var i = 0; i < count; i++)
            kit.Shapes.Circle(new Vector2(x + i * step, centre.Y), radius, color);
    }

    /// <summary>
    /// A surrogate pair counts once, so a letter followed by an emoji is three chars but two dots.
    /// </summary>
    private static int DotCount(string text)
    {
        var n = 0;
        for (var i = 0; i < text.Length; i++)
            if (!char.IsLowSurrogate(text[i]))
                n++;
        return n;
    }

    // A field's one line grows with the text size as far as the field's height allows.
    private float FontSize(TextInput input)
    {
        // With font size 20 and text scale 1.5, a height of 40 gives room 24, so 30 is cut to 24;
        // a height of 30 gives 18, and the field's own 20 wins.
        var room = input.Transform.Size.Y * 0.6f;
        return MathF.Max(input.FontSize, MathF.Min(input.FontSize * kit.TextScale, room));
    }
}
