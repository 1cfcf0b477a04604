namespace Lingmu.Desktop.Rendering;

/// <summary>
/// Where the glyphs of one text go, in canvas units relative to the text block's top-left corner
/// at x = 0 of each line (alignment is applied when drawing). Arrays only grow, so laying out the
/// same label again allocates nothing.
/// </summary>
public sealed class TextLayout
{
    public string? Text { get; internal set; }

    public float FontSize { get; internal set; }

    public float WrapWidth { get; internal set; }

    /// <summary>The size asked for (the label's size times the text scale), which a fitted text may lay out smaller.</summary>
    public float RequestedSize { get; internal set; }

    /// <summary>The box the text was fitted into.</summary>
    public System.Numerics.Vector2 Box { get; internal set; }

    public bool RequestedWrap { get; internal set; }

    public int Version { get; internal set; } = -1;

    public int GlyphCount { get; internal set; }

    /// <summary>Glyph index in the font, or -1 for a character that has no glyph yet.</summary>
    public int[] Glyphs { get; internal set; } = new int[16];

    public float[] X { get; internal set; } = new float[16];

    public int[] LineOf { get; internal set; } = new int[16];

    public int LineCount { get; internal set; }

    public float[] LineWidths { get; internal set; } = new float[4];

    public float LineHeight { get; internal set; }

    /// <summary>Width of the widest line.</summary>
    public float Width { get; internal set; }

    public float Height => LineCount * LineHeight;

    /// <summary>Glyph scale from the font's base size to <see cref="FontSize"/>.</summary>
    public float Scale { get; internal set; }
}
