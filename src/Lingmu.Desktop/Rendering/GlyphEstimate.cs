namespace Lingmu.Desktop.Rendering;

/// <summary>
/// Glyph advances without a font: square for CJK, a little over half as wide for the rest. What the
/// glyph cache assumes for a character not loaded yet, and the measure layout checks use without a window.
/// </summary>
public sealed class GlyphEstimate(int baseSize = GlyphCache.GlyphSize) : IGlyphSource
{
    public int BaseSize => baseSize;

    public int Version => 0;

    public static float Advance(int codepoint, float size) => codepoint >= 0x2E80 ? size : size * 0.55f;

    public void Get(int codepoint, out int index, out float advance)
    {
        index = -1;
        advance = Advance(codepoint, baseSize);
    }
}
