/*
 * Turns a string into glyph indices, x positions, line numbers and line widths, stored in a
 * TextLayout that the caller keeps and passes in again. Ensure hands over to Layout only when its
 * inputs differ from those recorded in the layout; Layout redoes the work on each call, in one
 * pass over the text. SetWidth and Grow enlarge the reused arrays on the way. Entries past
 * GlyphCount and LineCount can be left from a longer text, so readers must stop at those counts.
 */
namespace Lingmu.Desktop.Rendering;

/// <summary>
/// Breaks text into lines: at '\n', and when wrapping, before the glyph that would pass the width;
/// a line is broken at its last space when it has one (Latin words stay whole), anywhere otherwise
/// (Chinese has no spaces).
/// </summary>
public static class TextLayouter
{
    public const float LineSpacing = 1.3f;

    /// <summary>Lays out the text unless the layout already holds it for these settings and glyphs.</summary>
    public static void Ensure(TextLayout layout, string text, float fontSize, float wrapWidth, IGlyphSource glyphs)
    {
        // The text is compared by reference, which costs nothing per frame; an equal string in
        // another instance is laid out again.
        if (ReferenceEquals(layout.Text, text) && layout.FontSize == fontSize && layout.WrapWidth == wrapWidth && layout.Version == glyphs.Version)
            return;
        Layout(layout, text, fontSize, wrapWidth, glyphs);
    }

    public static void Layout(TextLayout layout, string text, float fontSize, float wrapWidth, IGlyphSource glyphs)
    {
        layout.Text = text;
        layout.FontSize = fontSize;
        layout.WrapWidth = wrapWidth;
        layout.Version = glyphs.Version;
        var scale = fontSize / glyphs.BaseSize;
        layout.Scale = scale;
        layout.LineHeight = fontSize * LineSpacing;

        var count = 0;
        var line = 0;
        var x = 0f;
        var lineStart = 0;
        var lastSpace = -1;
        // SetWidth may replace this array with a larger one, so it is kept in a local and stored
        // back after the loop.
        var widths = layout.LineWidths;
        var wrap = wrapWidth > 0f;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp == '\r')
                continue;
            if (cp == '\n')
            {
                SetWidth(ref widths, line, x);
                line++;
                x = 0f;
                lineStart = count;
                lastSpace = -1;
                continue;
            }
            glyphs.Get(cp, out var index, out var advance);
            advance *= scale;
            // A line takes at least one glyph, however narrow the width, and a space never starts
            // a new line but may hang past the edge.
            if (wrap && x + advance > wrapWidth && count > lineStart && cp != ' ')
            {
                if (lastSpace > lineStart)
                {
                    // Move the word after the last space to the next line; the space ends this one.
                    SetWidth(ref widths, line, layout.X[lastSpace]);
                    line++;
                    var shift = lastSpace + 1 < count ? layout.X[lastSpace + 1] : x;
                    for (var g = lastSpace + 1; g < count; g++)
                    {
                        layout.X[g] -= shift;
                        layout.LineOf[g] = line;
                    }
                    x -= shift;
                    lineStart = lastSpace + 1;
                }
                else
                {
                    SetWidth(ref widths, line, x);
                    line++;
                    x = 0f;
                    lineStart = count;
                }
                lastSpace = -1;
            }
            Grow(layout, count + 1);
            layout.Glyphs[count] = index;
            layout.X[count] = x;
            layout.LineOf[count] = line;
            if (cp == ' ')
                lastSpace = count;
            count++;
            x += advance;
        }
        SetWidth(ref widths, line, x);
        layout.LineWidths = widths;
        layout.GlyphCount = count;
        // Empty text has no lines, while a trailing '\n' adds an empty one: "a\n" counts two.
        layout.LineCount = text.Length == 0 ? 0 : line + 1;
        var widest = 0f;
        for (var l = 0; l < layout.LineCount; l++)
            widest = MathF.Max(widest, widths[l]);
        layout.Width = widest;
    }

    private static void SetWidth(ref float[] widths, int line, float width)
    {
        if (line >= widths.Length)
            Array.Resize(ref widths, Math.Max(line + 1, widths.Length * 2));
        widths[line] = width;
    }

    private static void Grow(TextLayout layout, int needed)
    {
        // The three glyph arrays grow together, so the length of one stands for all.
        if (needed <= layout.Glyphs.Length)
            return;
        var size = Math.Max(needed, layout.Glyphs.Length * 2);
        var glyphs = layout.Glyphs;
        var x = layout.X;
        var lines = layout.LineOf;
        Array.Resize(ref glyphs, size);
        Array.Resize(ref x, size);
        Array.Resize(ref lines, size);
        layout.Glyphs = glyphs;
        layout.X = x;
        layout.LineOf = lines;
    }
}
