namespace Lingmu.Desktop.Rendering;

/// <summary>Glyph metrics for text layout, at the font's base size.</summary>
public interface IGlyphSource
{
    /// <summary>Pixel size the glyphs were rasterised at; layouts scale from it.</summary>
    int BaseSize { get; }

    /// <summary>Changes whenever the glyph set is rebuilt, so layouts made before know they are stale.</summary>
    int Version { get; }

    /// <summary>
    /// The glyph of a character. A character not loaded yet is noted for the next rebuild and gets
    /// index -1 with an estimated advance.
    /// </summary>
    void Get(int codepoint, out int index, out float advance);
}
