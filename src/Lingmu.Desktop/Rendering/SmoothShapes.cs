using System.Numerics;
using Raylib_cs;

namespace Lingmu.Desktop.Rendering;

/// <summary>
/// Rounded rectangles, rounded outlines and circles with soft edges, drawn from small
/// anti-aliased textures (a disc, and rings per thickness) instead of relying on multisampling:
/// a multisampled window costs about 100 ms at start on software GL, and textures give smooth
/// edges on every machine. Corners are quarter discs or rings scaled to the radius; the straight
/// parts are the disc's opaque middle, so a shape stays in one texture batch.
/// </summary>
public sealed class SmoothShapes : IDisposable
{
    private const int Size = 256;
    private const float Half = Size / 2f;
    // Rings are made for inner/outer radius ratios in steps of 1/64.
    private const int RingSteps = 64;

    private readonly Dictionary<int, Texture2D> _rings = [];
    private Texture2D _disc;

    private static readonly Rectangle Middle = new(Half - 8f, Half - 8f, 16f, 16f);

    /// <summary>Fills a rectangle whose corners are rounded to <paramref name="radius"/> (clamped to half the shorter side).</summary>
    public void FillRounded(Rectangle rect, float radius, Color color)
    {
        if (rect.Width <= 0f || rect.Height <= 0f || color.A == 0)
            return;
        var r = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) / 2f);
        var disc = Disc();
        if (r <= 0.01f)
        {
            Raylib.DrawTexturePro(disc, Middle, rect, Vector2.Zero, 0f, color);
            return;
        }
        Corners(disc, rect, r, color);
        // The middle column full height, then the two side columns between the corners.
        Fill(disc, new Rectangle(rect.X + r, rect.Y, rect.Width - 2f * r, rect.Height), color);
        Fill(disc, new Rectangle(rect.X, rect.Y + r, r, rect.Height - 2f * r), color);
        Fill(disc, new Rectangle(rect.X + rect.Width - r, rect.Y + r, r, rect.Height - 2f * r), color);
    }

    /// <summary>
    /// An outline <paramref name="thickness"/> wide around the outside of a rounded rectangle, as
    /// Raylib's rounded lines draw it: the inner edge follows the rectangle and its radius.
    /// </summary>
    public void OutlineRounded(Rectangle rect, float radius, float thickness, Color color)
    {
        if (rect.Width <= 0f || rect.Height <= 0f || thickness <= 0f || color.A == 0)
            return;
        var r = Math.Clamp(radius, 0f, MathF.Min(rect.Width, rect.Height) / 2f);
        var outer = new Rectangle(rect.X - thickness, rect.Y - thickness, rect.Width + 2f * thickness, rect.Height + 2f * thickness);
        var big = r + thickness;
        Corners(Ring(r / big), outer, big, color);
        var disc = Disc();
        Fill(disc, new Rectangle(outer.X + big, outer.Y, outer.Width - 2f * big, thickness), color);
        Fill(disc, new Rectangle(outer.X + big, outer.Y + outer.Height - thickness, outer.Width - 2f * big, thickness), color);
        Fill(disc, new Rectangle(outer.X, outer.Y + big, thickness, outer.Height - 2f * big), color);
        Fill(disc, new Rectangle(outer.X + outer.Width - thickness, outer.Y + big, thickness, outer.Height - 2f * big), color);
    }

    public void Circle(Vector2 centre, float radius, Color color)
    {
        if (radius <= 0f || color.A == 0)
            return;
        Raylib.DrawTexturePro(Disc(), new Rectangle(0, 0, Size, Size),
            new Rectangle(centre.X - radius, centre.Y - radius, 2f * radius, 2f * radius), Vector2.Zero, 0f, color);
    }

    public void Dispose()
    {
        if (_disc.Id != 0)
            Raylib.UnloadTexture(_disc);
        _disc = default;
        foreach (var ring in _rings.Values)
            Raylib.UnloadTexture(ring);
        _rings.Clear();
    }

    /// <summary>Coverage of a ring of outer radius 1 and the given inner radius at texel centres; 0 inner is the disc.</summary>
    public static byte[] RingPixels(float inner, int size = Size)
    {
        var pixels = new byte[size * size * 4];
        var half = size / 2f;
        var innerTexels = inner * half;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - half;
                var dy = y + 0.5f - half;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                // One texel of edge on each side: the mipmaps keep it about a pixel wide at any size.
                var cover = Math.Clamp(half - d + 0.5f, 0f, 1f);
                if (innerTexels > 0f)
                    cover *= Math.Clamp(d - innerTexels + 0.5f, 0f, 1f);
                var i = (y * size + x) * 4;
                // White everywhere, so filtering towards clear texels never darkens the edge.
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(cover * 255f);
            }
        }
        return pixels;
    }

    private static void Corners(Texture2D texture, Rectangle rect, float r, Color color)
    {
        var right = rect.X + rect.Width - r;
        var bottom = rect.Y + rect.Height - r;
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, Half, Half), new Rectangle(rect.X, rect.Y, r, r), Vector2.Zero, 0f, color);
        Raylib.DrawTexturePro(texture, new Rectangle(Half, 0, Half, Half), new Rectangle(right, rect.Y, r, r), Vector2.Zero, 0f, color);
        Raylib.DrawTexturePro(texture, new Rectangle(0, Half, Half, Half), new Rectangle(rect.X, bottom, r, r), Vector2.Zero, 0f, color);
        Raylib.DrawTexturePro(texture, new Rectangle(Half, Half, Half, Half), new Rectangle(right, bottom, r, r), Vector2.Zero, 0f, color);
    }

    private static void Fill(Texture2D disc, Rectangle rect, Color color)
    {
        if (rect.Width > 0f && rect.Height > 0f)
            Raylib.DrawTexturePro(disc, Middle, rect, Vector2.Zero, 0f, color);
    }

    private Texture2D Disc()
    {
        if (_disc.Id == 0)
            _disc = Upload(RingPixels(0f));
        return _disc;
    }

    private Texture2D Ring(float inner)
    {
        var step = Math.Clamp((int)MathF.Round(inner * RingSteps), 0, RingSteps - 1);
        if (step == 0)
            return Disc();
        if (!_rings.TryGetValue(step, out var ring))
        {
            ring = Upload(RingPixels(step / (float)RingSteps));
            _rings[step] = ring;
        }
        return ring;
    }

    private static Texture2D Upload(byte[] pixels) =>
        TextureUpload.WithMips(MipChain.Build(pixels, Size, Size, 4), Size, Size, PixelFormat.UncompressedR8G8B8A8);
}
