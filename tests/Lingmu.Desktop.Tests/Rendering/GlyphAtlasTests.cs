/*
 * Packs boxes into a GlyphAtlas and reads them back, covering growth and then refusal at the size
 * limit. The growth test checks its boxes only after the last one is placed, so early boxes have
 * lived through later growth. Overlap serves its pairwise check.
 */
using Lingmu.Desktop.Rendering;

namespace Lingmu.Desktop.Tests.Rendering;

public sealed class GlyphAtlasTests
{
    [Fact]
    public void Boxes_never_overlap_and_keep_their_pixels_where_they_were_when_the_atlas_grows()
    {
        var atlas = new GlyphAtlas(64, 512);
        // The fixed seed repeats the same boxes. Even 120 of the smallest, 4 × 20, need 9600
        // pixels against the initial 4096, so the atlas has to grow.
        var random = new Random(3);
        var placed = new List<(int X, int Y, int W, int H, byte Mark)>();
        for (var i = 0; i < 120; i++)
        {
            int w = random.Next(4, 40), h = random.Next(20, 48);
            Assert.True(atlas.TryPlace(w, h, out var x, out var y), $"box {i} found no room in {atlas.Width}x{atlas.Height}");
            // Marks run from 1 to 120, so no two boxes share one and none is zero.
            var mark = (byte)(i % 250 + 1);
            atlas.Blit(Enumerable.Repeat(mark, w * h).ToArray(), w, h, x, y);
            placed.Add((x, y, w, h, mark));
        }

        Assert.True(atlas.Width > 64 || atlas.Height > 64, "the atlas never grew");
        foreach (var a in placed)
        {
            Assert.True(a.X >= 0 && a.Y >= 0 && a.X + a.W <= atlas.Width && a.Y + a.H <= atlas.Height);
            // Every glyph placed, even before the atlas grew, still reads back at its rectangle.
            Assert.Equal(a.Mark, atlas.Pixels[((a.Y + a.H - 1) * atlas.Width + a.X + a.W - 1) * GlyphAtlas.Channels + 1]);
            Assert.Equal(a.Mark, atlas.Pixels[(a.Y * atlas.Width + a.X) * GlyphAtlas.Channels + 1]);
        }
        for (var i = 0; i < placed.Count; i++)
            for (var j = i + 1; j < placed.Count; j++)
                Assert.False(Overlap(placed[i], placed[j]), $"boxes {i} and {j} overlap");
    }

    [Fact]
    public void A_full_atlas_at_its_limit_refuses_more_and_keeps_what_it_has()
    {
        var atlas = new GlyphAtlas(32, 64);
        var count = 0;
        while (atlas.TryPlace(16, 16, out _, out _))
            count++;

        // The atlas starts at 32 and stops at 64, which holds 4 × 4 boxes of 16.
        Assert.Equal(16, count);
        Assert.Equal(64, atlas.Width);
        Assert.Equal(64, atlas.Height);
        Assert.False(atlas.TryPlace(100, 8, out _, out _));
    }

    /// <summary>
    /// Strict comparisons let boxes touch: one ending at x = 16 does not overlap one starting
    /// there.
    /// </summary>
    private static bool Overlap((int X, int Y, int W, int H, byte) a, (int X, int Y, int W, int H, byte) b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
}
