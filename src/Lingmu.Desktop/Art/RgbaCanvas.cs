/*
 * Collects soft shapes in a float buffer and turns them into a byte picture at the end. Stroke is
 * a row of Dab calls, and Dab and Polygon both write through Blend, which does the bounds check
 * and the compositing for them. Calls layer in the order they are made. ToPicture only reads the
 * buffer, so drawing can go on after it.
 */
using System.Numerics;
using Lingmu.Engine.Media;

namespace Lingmu.Desktop.Art;

/// <summary>
/// A small software canvas for generated pictures: soft round dabs composited "over" in
/// premultiplied floats, converted once to straight RGBA bytes.
/// </summary>
public sealed class RgbaCanvas
{
    /// <summary>
    /// Row by row, four floats per pixel: red, green and blue already multiplied by alpha, then
    /// alpha. It starts as zeros, which is fully clear.
    /// </summary>
    private readonly float[] _px;

    public RgbaCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>A round dab; <paramref name="softness"/> is the share of the radius that fades out.</summary>
    public void Dab(float cx, float cy, float radius, Color color, float softness = 0.5f)
    {
        if (radius <= 0f || color.A <= 0f)
            return;
        var x0 = Math.Max(0, (int)MathF.Floor(cx - radius));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(cx + radius));
        var y0 = Math.Max(0, (int)MathF.Floor(cy - radius));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(cy + radius));
        // Radius 30 with softness 0.1 gives a solid core of 27 and a fade of 3. The lower clamp
        // keeps the fade above zero for the division below.
        var hard = radius * (1f - Math.Clamp(softness, 0.001f, 1f));
        var fade = radius - hard;
        for (var y = y0; y <= y1; y++)
        {
            var dy = y + 0.5f - cy;
            for (var x = x0; x <= x1; x++)
            {
                var dx = x + 0.5f - cx;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                if (d >= radius)
                    continue;
                var a = d <= hard ? 1f : 1f - (d - hard) / fade;
                // Smoothstep flattens both ends of the fade, so no ring shows where it meets the
                // core or the background: 0.5 stays 0.5, 0.25 becomes about 0.16.
                Blend(x, y, color, color.A * a * a * (3f - 2f * a));
            }
        }
    }

    /// <summary>A brush stroke from a to b whose radius goes from ra to rb.</summary>
    public void Stroke(Vector2 a, Vector2 b, float ra, float rb, Color color, float softness = 0.35f)
    {
        var length = Vector2.Distance(a, b);
        // Dabs sit about a third of the smaller radius apart, but at least 0.75 pixels: length 40
        // at radius 3.2 gives 35 steps and 36 dabs. They overlap, so a translucent colour builds
        // up beyond its own alpha.
        var steps = Math.Max(1, (int)(length / Math.Max(0.75f, Math.Min(ra, rb) * 0.35f)));
        for (var i = 0; i <= steps; i++)
        {
            var t = i / (float)steps;
            var p = Vector2.Lerp(a, b, t);
            Dab(p.X, p.Y, ra + (rb - ra) * t, color, softness);
        }
    }

    /// <summary>Fills a convex polygon given by its corners in order.</summary>
    public void Polygon(ReadOnlySpan<Vector2> corners, Color color)
    {
        var minY = float.MaxValue;
        var maxY = float.MinValue;
        foreach (var c in corners)
        {
            minY = Math.Min(minY, c.Y);
            maxY = Math.Max(maxY, c.Y);
        }
        for (var y = Math.Max(0, (int)minY); y <= Math.Min(Height - 1, (int)maxY); y++)
        {
            var py = y + 0.5f;
            var left = float.MaxValue;
            var right = float.MinValue;
            for (var i = 0; i < corners.Length; i++)
            {
                var p = corners[i];
                var q = corners[(i + 1) % corners.Length];
                // One end counts as inside and the other as outside, so a corner shared by two
                // edges is not missed or counted twice. Level edges never pass, which keeps the
                // division below from hitting zero.
                if ((p.Y <= py && q.Y > py) || (q.Y <= py && p.Y > py))
                {
                    var x = p.X + (py - p.Y) / (q.Y - p.Y) * (q.X - p.X);
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
            }
            // Whole pixels only, without edge smoothing: crossings at 10.4 and 14.6 fill pixels 10
            // to 14.
            for (var x = Math.Max(0, (int)MathF.Round(left)); x < Math.Min(Width, (int)MathF.Round(right)); x++)
                Blend(x, y, color, color.A);
        }
    }

    /// <summary>Signed distance to a rounded rectangle inset from the edges (negative inside).</summary>
    public float RoundRectDistance(float x, float y, float inset, float radius)
    {
        var hx = Width / 2f - inset;
        var hy = Height / 2f - inset;
        // Measured from the centre of the corner arc: both values are positive only in a corner
        // region, where the distance becomes round.
        var qx = MathF.Abs(x - Width / 2f) - (hx - radius);
        var qy = MathF.Abs(y - Height / 2f) - (hy - radius);
        var outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    /// <summary>Composites a colour with the given coverage onto one pixel.</summary>
    public void Blend(int x, int y, Color color, float alpha)
    {
        // The unsigned casts turn negative coordinates into huge values, so one comparison rejects
        // both sides. The colour's own alpha is not read here; callers multiply it into the
        // coverage.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || alpha <= 0f)
            return;
        alpha = Math.Min(alpha, 1f);
        var i = (y * Width + x) * 4;
        var keep = 1f - alpha;
        _px[i] = color.R * alpha + _px[i] * keep;
        _px[i + 1] = color.G * alpha + _px[i + 1] * keep;
        _px[i + 2] = color.B * alpha + _px[i + 2] * keep;
        _px[i + 3] = alpha + _px[i + 3] * keep;
    }

    /// <summary>Straight-alpha bytes; fully clear pixels take the matte colour so filtering shows no dark fringe.</summary>
    public Picture ToPicture(string name, Color matte)
    {
        var bytes = new byte[Width * Height * 4];
        for (var i = 0; i < bytes.Length; i += 4)
        {
            var a = _px[i + 3];
            // Up to this limit alpha would round to byte 0 anyway, and leaving early avoids
            // dividing by zero below.
            if (a <= 1f / 512f)
            {
                bytes[i] = ToByte(matte.R);
                bytes[i + 1] = ToByte(matte.G);
                bytes[i + 2] = ToByte(matte.B);
                bytes[i + 3] = 0;
                continue;
            }
            bytes[i] = ToByte(_px[i] / a);
            bytes[i + 1] = ToByte(_px[i + 1] / a);
            bytes[i + 2] = ToByte(_px[i + 2] / a);
            bytes[i + 3] = ToByte(a);
        }
        return new Picture(Width, Height, bytes, name);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
