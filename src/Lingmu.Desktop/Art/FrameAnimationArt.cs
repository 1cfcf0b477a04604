using System.Numerics;
using Lingmu.Engine.Media;
using Lingmu.Game.Scenes;

namespace Lingmu.Desktop.Art;

/// <summary>
/// The frames of the frame animations, eight of each: a lightning bolt that forks down and fades,
/// ink smoke that billows and thins, and the golden halo of a level-up.
/// </summary>
public static class FrameAnimationArt
{
    public const int Frames = ArtKeys.AnimationFrames;

    /// <summary>Frame i of the bolt: it reaches down over frames 0 to 2, flashes, flickers and fades.</summary>
    public static Picture Lightning(int frame)
    {
        const int w = 260;
        const int h = 760;
        var c = new RgbaCanvas(w, h);
        float[] reach = [0.35f, 0.7f, 1f, 1f, 1f, 1f, 1f, 1f];
        float[] bright = [0.9f, 1f, 1f, 0.55f, 0.95f, 0.5f, 0.3f, 0.12f];
        var random = new Random(23);
        var path = new List<Vector2> { new(w / 2f, 0) };
        var p = path[0];
        while (p.Y < h - 20)
        {
            p = new Vector2(Math.Clamp(p.X + (float)(random.NextDouble() - 0.5) * 70f, 30f, w - 30f), p.Y + 34f + (float)random.NextDouble() * 30f);
            path.Add(p);
        }
        var limit = reach[frame] * h;
        var alpha = bright[frame];
        var glow = Color.FromHex("#CFC8F0");
        for (var i = 1; i < path.Count; i++)
        {
            if (path[i - 1].Y > limit)
                break;
            var a = path[i - 1];
            var b = path[i].Y > limit ? Vector2.Lerp(a, path[i], (limit - a.Y) / (path[i].Y - a.Y)) : path[i];
            c.Stroke(a, b, 16f, 16f, glow.WithAlpha(0.12f * alpha), 1f);
            c.Stroke(a, b, 6f, 6f, glow.WithAlpha(0.55f * alpha), 0.6f);
            c.Stroke(a, b, 2.4f, 2.4f, Color.White.WithAlpha(alpha), 0.3f);
            // Forks: short side bolts from every third joint.
            if (i % 3 == 0)
            {
                var fork = a;
                var dirX = random.NextDouble() < 0.5 ? -1f : 1f;
                for (var k = 0; k < 3; k++)
                {
                    var next = fork + new Vector2(dirX * (14f + (float)random.NextDouble() * 16f), 18f + (float)random.NextDouble() * 14f);
                    c.Stroke(fork, next, 1.6f - k * 0.4f, 1.2f - k * 0.3f, Color.White.WithAlpha(alpha * 0.8f), 0.4f);
                    fork = next;
                }
            }
        }
        if (reach[frame] >= 1f)
            c.Dab(path[^1].X, h - 30, 60f, glow.WithAlpha(0.35f * alpha), 1f);
        return c.ToPicture("lightning_" + frame, Color.White);
    }

    /// <summary>Frame i of the smoke: puffs spread wider and paler as the frames go on.</summary>
    public static Picture Smoke(int frame)
    {
        const int w = 620;
        const int h = 320;
        var c = new RgbaCanvas(w, h);
        var random = new Random(11);
        var t = frame / (float)(Frames - 1);
        var fade = frame < 2 ? 0.5f + frame * 0.25f : 1f - (t - 0.25f) * 1.1f;
        for (var k = 0; k < 26; k++)
        {
            var dx = (float)(random.NextDouble() - 0.5) * 2f;
            var dy = (float)random.NextDouble();
            var size = 30f + (float)random.NextDouble() * 40f;
            var x = w / 2f + dx * (80f + 200f * t);
            var y = h - 40f - dy * (60f + 160f * t);
            var ink = Color.Lerp(Palette.Ink, Palette.InkWash, 0.4f + 0.5f * t);
            c.Dab(x, y, size * (0.7f + 0.8f * t), ink.WithAlpha(Math.Clamp(0.32f * fade, 0f, 1f)), 1f);
        }
        return c.ToPicture("smoke_" + frame, Palette.InkWash);
    }

    /// <summary>Frame i of the level-up halo: a gold ring of light that swells and fades, with rising motes.</summary>
    public static Picture LevelGlow(int frame)
    {
        const int w = 520;
        const int h = 230;
        var c = new RgbaCanvas(w, h);
        var t = frame / (float)(Frames - 1);
        var strength = MathF.Sin(MathF.PI * Math.Min(1f, t * 1.1f + 0.05f));
        var centre = new Vector2(w / 2f, h / 2f);
        for (var k = 0; k < 40; k++)
        {
            var a = k / 40f * MathF.Tau;
            var r = new Vector2(150f + 60f * t, 60f + 25f * t);
            c.Dab(centre.X + MathF.Cos(a) * r.X, centre.Y + MathF.Sin(a) * r.Y, 18f, Palette.Gold.WithAlpha(0.16f * strength), 1f);
        }
        c.Dab(centre.X, centre.Y, 90f, Color.Lerp(Palette.Gold, Color.White, 0.5f).WithAlpha(0.18f * strength), 1f);
        var random = new Random(5);
        for (var k = 0; k < 18; k++)
        {
            var x = 40f + (float)random.NextDouble() * (w - 80f);
            var y = h - 20f - ((float)random.NextDouble() * 0.5f + t) % 1f * (h - 40f);
            c.Dab(x, y, 3f + (float)random.NextDouble() * 2f, Color.White.WithAlpha(0.9f * strength), 0.6f);
        }
        return c.ToPicture("levelglow_" + frame, Palette.Gold);
    }
}
