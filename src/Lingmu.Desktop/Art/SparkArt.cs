/*
 * Draws three 64-pixel reward pictures, each by its own method on a fresh canvas, layering from
 * the darker or wider shapes up to the highlights. Coin alone goes on to edit the finished
 * picture, through Punch.
 */
using System.Numerics;
using Lingmu.Engine.Media;
using Lingmu.Game.Scenes;

namespace Lingmu.Desktop.Art;

/// <summary>The small flying rewards: a square-holed coin, a cut jewel, a burst of power.</summary>
public static class SparkArt
{
    public const int Size = 64;

    public static Picture Coin()
    {
        var c = new RgbaCanvas(Size, Size);
        c.Dab(32, 32, 29, Color.Lerp(Palette.Gold, Palette.Ink, 0.35f), 0.06f);
        c.Dab(32, 32, 26, Palette.Gold, 0.06f);
        c.Dab(26, 24, 12, Color.White.WithAlpha(0.35f), 1f);
        // The square hole.
        Span<Vector2> hole = [new(25, 25), new(39, 25), new(39, 39), new(25, 39)];
        // The rim is 3 pixels larger than the hole on each side, which leaves a dark border once
        // the hole is cut.
        Span<Vector2> rim = [new(22, 22), new(42, 22), new(42, 42), new(22, 42)];
        c.Polygon(rim, Color.Lerp(Palette.Gold, Palette.Ink, 0.3f));
        var picture = c.ToPicture("spark_coin", Palette.Gold);
        // This has to follow ToPicture, because blending on the canvas can only add coverage, not
        // take it away.
        Punch(picture, hole);
        return picture;
    }

    public static Picture Jewel()
    {
        var c = new RgbaCanvas(Size, Size);
        // The body inside is a few pixels smaller, so this darker shape remains as an edge.
        Span<Vector2> outline = [new(32, 4), new(58, 26), new(32, 60), new(6, 26)];
        c.Polygon(outline, Color.Lerp(Palette.Jade, Palette.Ink, 0.3f));
        Span<Vector2> body = [new(32, 8), new(54, 26), new(32, 55), new(10, 26)];
        c.Polygon(body, Palette.Jade);
        Span<Vector2> facet = [new(32, 8), new(44, 26), new(32, 30), new(20, 26)];
        c.Polygon(facet, Color.Lerp(Palette.Jade, Color.White, 0.45f));
        c.Dab(26, 18, 4, Color.White.WithAlpha(0.8f), 0.6f);
        return c.ToPicture("spark_jewel", Palette.Jade);
    }

    public static Picture Power()
    {
        var c = new RgbaCanvas(Size, Size);
        c.Dab(32, 32, 30, Palette.Cinnabar.WithAlpha(0.35f), 1f);
        c.Dab(32, 32, 18, Palette.Gold.WithAlpha(0.8f), 0.9f);
        // Four rays a quarter turn apart, tapering outwards; the white core comes after them to
        // cover their meeting point.
        for (var k = 0; k < 4; k++)
        {
            var a = k * MathF.PI / 2f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            c.Stroke(new Vector2(32, 32), new Vector2(32, 32) + dir * 29f, 4.5f, 0.8f, Color.Lerp(Palette.Gold, Color.White, 0.5f), 0.5f);
        }
        c.Dab(32, 32, 7, Color.White, 0.6f);
        return c.ToPicture("spark_power", Palette.Gold);
    }

    /// <summary>
    /// Expects an upright square with corners from the top left, clockwise. End coordinates are
    /// exclusive, so 25 to 39 clears 14 by 14 pixels. Only alpha changes; the rim colour stays
    /// underneath, so filtering picks up no foreign tint.
    /// </summary>
    private static void Punch(Picture picture, ReadOnlySpan<Vector2> square)
    {
        for (var y = (int)square[0].Y; y < (int)square[2].Y; y++)
            for (var x = (int)square[0].X; x < (int)square[1].X; x++)
                picture.Rgba[(y * picture.Width + x) * 4 + 3] = 0;
    }
}
