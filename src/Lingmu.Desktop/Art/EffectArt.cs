using System.Numerics;
using Lingmu.Engine.Media;
using Lingmu.Game.Scenes;

namespace Lingmu.Desktop.Art;

/// <summary>Small effect pictures: the strike spark, the forge token, change markers, glow and ray.</summary>
public static class EffectArt
{
    /// <summary>A four-pointed spark, white at the heart.</summary>
    public static Picture HitSpark()
    {
        var c = new RgbaCanvas(32, 32);
        c.Dab(16, 16, 14, Palette.Gold.WithAlpha(0.45f), 1f);
        for (var k = 0; k < 4; k++)
        {
            var a = k * MathF.PI / 2f + MathF.PI / 4f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            c.Stroke(new Vector2(16, 16), new Vector2(16, 16) + dir * 15f, 3f, 0.5f, Color.Lerp(Palette.Gold, Color.White, 0.6f), 0.5f);
        }
        c.Dab(16, 16, 5, Color.White, 0.5f);
        return c.ToPicture("spark_hit", Color.White);
    }

    /// <summary>The glowing orb that flies after a forge: a gold core in a ring of qi.</summary>
    public static Picture Token()
    {
        const int size = 96;
        var c = new RgbaCanvas(size, size);
        c.Dab(48, 48, 46, Color.White.WithAlpha(0.35f), 1f);
        c.Dab(48, 48, 30, Color.White.WithAlpha(0.6f), 0.8f);
        for (var k = 0; k < 28; k++)
        {
            var a = k / 28f * MathF.Tau;
            var r = 34f + MathF.Sin(k * 2.1f) * 3f;
            c.Dab(48 + MathF.Cos(a) * r, 48 + MathF.Sin(a) * r, 3.2f, Color.White.WithAlpha(0.85f), 0.6f);
        }
        c.Dab(48, 48, 16, Color.White, 0.4f);
        c.Dab(42, 42, 6, Color.White, 0.8f);
        return c.ToPicture("token", Color.White);
    }

    public static Picture Arrow(bool up)
    {
        var c = new RgbaCanvas(32, 32);
        Span<Vector2> head = up ? [new(16, 3), new(29, 17), new(3, 17)] : [new(16, 29), new(29, 15), new(3, 15)];
        c.Polygon(head, Color.White);
        Span<Vector2> shaft = up ? [new(11, 16), new(21, 16), new(21, 29), new(11, 29)] : [new(11, 3), new(21, 3), new(21, 16), new(11, 16)];
        c.Polygon(shaft, Color.White);
        return c.ToPicture(up ? "arrow_up" : "arrow_down", Color.White);
    }

    /// <summary>A soft white disc, tinted by the image.</summary>
    public static Picture Glow()
    {
        var c = new RgbaCanvas(64, 64);
        c.Dab(32, 32, 31, Color.White.WithAlpha(0.5f), 1f);
        c.Dab(32, 32, 18, Color.White.WithAlpha(0.8f), 1f);
        c.Dab(32, 32, 8, Color.White, 0.8f);
        return c.ToPicture("glow", Color.White);
    }

    /// <summary>A long beam through the middle, fading toward both ends and the edges.</summary>
    public static Picture Ray()
    {
        const int w = 48;
        const int h = 512;
        var c = new RgbaCanvas(w, h);
        for (var y = 0; y < h; y++)
        {
            var along = 1f - MathF.Abs(y - h / 2f) / (h / 2f);
            for (var x = 0; x < w; x++)
            {
                var across = 1f - MathF.Abs(x + 0.5f - w / 2f) / (w / 2f * (0.35f + 0.65f * along));
                if (across <= 0f)
                    continue;
                c.Blend(x, y, Color.White, across * across * along);
            }
        }
        return c.ToPicture("ray", Color.White);
    }
}
