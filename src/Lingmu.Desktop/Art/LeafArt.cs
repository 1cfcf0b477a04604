using System.Numerics;
using Lingmu.Engine.Media;
using Lingmu.Game.Scenes;

namespace Lingmu.Desktop.Art;

/// <summary>A single leaf in wet ink: a pointed blade with a darker midrib, drawn white so an image tints it.</summary>
public static class LeafArt
{
    public static Picture Draw()
    {
        var canvas = new RgbaCanvas(96, 48);
        Span<Vector2> outline = stackalloc Vector2[24];
        for (var i = 0; i < 12; i++)
        {
            var t = i / 11f;
            var x = 6 + t * 84;
            var half = MathF.Sin(MathF.PI * MathF.Pow(t, 0.8f)) * 17f;
            outline[i] = new Vector2(x, 24 - half);
            outline[23 - i] = new Vector2(x, 24 + half * 0.85f);
        }
        canvas.Polygon(outline, Color.White.WithAlpha(0.9f));
        canvas.Stroke(new Vector2(4, 25), new Vector2(88, 23), 2.2f, 0.8f, Palette.InkWash.WithAlpha(0.55f));
        return canvas.ToPicture("leaf", Color.White);
    }
}
