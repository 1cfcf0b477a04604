/*
 * Paints one opaque square of paper pixel by pixel, then scatters 90 faint fibres over it. Both
 * passes draw from one seeded random sequence, so an extra draw in the first moves every fibre in
 * the second.
 */
using Lingmu.Engine.Media;
using Lingmu.Game.Scenes;

namespace Lingmu.Desktop.Art;

/// <summary>Paper for panels: warm base, fibres, and edges a shade darker, as old paper ages.</summary>
public static class PanelArt
{
    public const int Size = 256;

    public static Picture Draw()
    {
        var c = new RgbaCanvas(Size, Size);
        var random = new Random(11);
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // 0 at the border, nearly 1 in the middle. Tripled and capped below, it reaches
                // full paper colour about 43 pixels in, less up to 0.04 of grain.
                var edge = MathF.Min(MathF.Min(x, Size - 1 - x), MathF.Min(y, Size - 1 - y)) / (Size * 0.5f);
                var grain = (float)random.NextDouble() * 0.04f;
                var shade = Color.Lerp(Palette.PaperShade, Palette.Paper, MathF.Min(1f, edge * 3f) - grain);
                c.Blend(x, y, shade, 1f);
            }
        }
        for (var k = 0; k < 90; k++)
        {
            var x = (float)random.NextDouble() * Size;
            var y = (float)random.NextDouble() * Size;
            var a = (float)(random.NextDouble() * Math.PI);
            var len = 6f + (float)random.NextDouble() * 14f;
            var end = new System.Numerics.Vector2(x + MathF.Cos(a) * len, y + MathF.Sin(a) * len);
            c.Stroke(new System.Numerics.Vector2(x, y), end, 0.6f, 0.4f, Palette.InkWash.WithAlpha(0.10f), 0.8f);
        }
        return c.ToPicture("panel", Palette.Paper);
    }
}
