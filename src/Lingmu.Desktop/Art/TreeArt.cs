using System.Numerics;
using Lingmu.Engine.Media;
using Lingmu.Game.Scenes;

namespace Lingmu.Desktop.Art;

/// <summary>A large tree in ink wash: a dry-brush trunk that forks into branches, jade washes of leaves and moss dots.</summary>
public static class TreeArt
{
    public const int Width = 720;
    public const int Height = 640;

    public static Picture Draw()
    {
        var canvas = new RgbaCanvas(Width, Height);
        var random = new Random(7);
        var tips = new List<Vector2>();
        // Roots: a few short strokes spreading from the base.
        var baseY = Height - 24f;
        for (var i = -2; i <= 2; i++)
        {
            var end = new Vector2(Width / 2f + i * 38f + (float)random.NextDouble() * 12f, baseY + 14f);
            canvas.Stroke(new Vector2(Width / 2f + i * 6f, baseY - 20f), end, 16f, 3f, Palette.Ink.WithAlpha(0.55f));
        }
        Branch(canvas, random, tips, new Vector2(Width / 2f, baseY), -MathF.PI / 2f, 150f, 30f, 0);

        // Leaves: layered washes, pale and wide first, darker and smaller on top.
        foreach (var tip in tips)
        {
            for (var k = 0; k < 5; k++)
            {
                var p = tip + new Vector2((float)(random.NextDouble() - 0.5) * 60f, (float)(random.NextDouble() - 0.5) * 40f);
                canvas.Dab(p.X, p.Y, 26f + (float)random.NextDouble() * 18f, Palette.Jade.WithAlpha(0.10f), 0.9f);
            }
            for (var k = 0; k < 4; k++)
            {
                var p = tip + new Vector2((float)(random.NextDouble() - 0.5) * 40f, (float)(random.NextDouble() - 0.5) * 28f);
                canvas.Dab(p.X, p.Y, 8f + (float)random.NextDouble() * 8f, Color.Lerp(Palette.Jade, Palette.Ink, 0.35f).WithAlpha(0.28f), 0.7f);
            }
        }
        // Moss dots along the trunk, the ink painter's accent.
        for (var k = 0; k < 26; k++)
        {
            var y = baseY - 40f - (float)random.NextDouble() * 200f;
            var x = Width / 2f + (float)(random.NextDouble() - 0.5) * 44f;
            canvas.Dab(x, y, 2f + (float)random.NextDouble() * 2.5f, Palette.Ink.WithAlpha(0.8f), 0.4f);
        }
        return canvas.ToPicture("tree", Palette.Ink);
    }

    private static void Branch(RgbaCanvas canvas, Random random, List<Vector2> tips, Vector2 from, float angle, float length, float width, int depth)
    {
        // Draw the limb in a few bent pieces so it reads as a brush stroke, not a ruler line.
        var pos = from;
        var a = angle;
        const int pieces = 4;
        var endWidth = width * 0.62f;
        for (var i = 0; i < pieces; i++)
        {
            a += (float)(random.NextDouble() - 0.5) * 0.35f;
            var next = pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (length / pieces);
            var w0 = width + (endWidth - width) * (i / (float)pieces);
            var w1 = width + (endWidth - width) * ((i + 1) / (float)pieces);
            var ink = Palette.Ink.WithAlpha(0.78f + (float)random.NextDouble() * 0.2f);
            canvas.Stroke(pos, next, w0 / 2f, w1 / 2f, ink, 0.3f);
            // Dry-brush streaks: pale lines beside the stroke.
            var side = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * (w0 * 0.45f);
            canvas.Stroke(pos + side, next + side * 0.9f, w0 * 0.12f, w1 * 0.1f, Palette.InkWash.WithAlpha(0.35f), 0.6f);
            pos = next;
        }
        if (depth >= 5 || endWidth < 2.5f)
        {
            tips.Add(pos);
            return;
        }
        var forks = depth == 0 ? 3 : 2;
        for (var f = 0; f < forks; f++)
        {
            var spread = forks == 3 ? (f - 1) * 0.6f : (f == 0 ? -0.45f : 0.5f);
            var turn = spread + (float)(random.NextDouble() - 0.5) * 0.3f;
            Branch(canvas, random, tips, pos, a + turn, length * (0.68f + (float)random.NextDouble() * 0.12f), endWidth * 0.8f, depth + 1);
        }
        if (depth >= 3)
            tips.Add(pos);
    }
}
