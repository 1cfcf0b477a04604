using Lingmu.Desktop.Rendering;

namespace Lingmu.Desktop.Tests.Rendering;

public sealed class SmoothShapesTests
{
    private const int Size = 64;

    [Theory]
    // Inner radius as a share of the outer; texels more than half covered along a radius from the top edge to the centre.
    [InlineData(0f, 32)]
    [InlineData(0.5f, 16)]
    [InlineData(0.75f, 8)]
    public void A_ring_covers_its_band_with_soft_edges_and_nothing_outside(float inner, int band)
    {
        var pixels = SmoothShapes.RingPixels(inner, Size);
        byte Alpha(int x, int y) => pixels[(y * Size + x) * 4 + 3];

        // From the top edge down the middle column to the centre: the band, then the hole.
        var covered = Enumerable.Range(0, Size / 2).Count(y => Alpha(Size / 2, y) > 127);
        Assert.InRange(covered, band - 1, band + 1);
        // The straight parts of every shape are drawn from the disc's middle, which must be solid.
        if (inner == 0f)
            Assert.Equal(255, Alpha(Size / 2, Size / 2));
        else
            Assert.Equal(0, Alpha(Size / 2, Size / 2));
        // Outside the circle, in the texture's corner, nothing.
        Assert.Equal(0, Alpha(0, 0));
        // The edge towards the corner is a ramp, not a step.
        var diagonal = Enumerable.Range(0, Size / 2).Select(i => Alpha(i, i)).ToArray();
        Assert.Contains(diagonal, a => a is > 20 and < 235);
        // Colour is white everywhere, so filtering towards clear texels never darkens an edge.
        Assert.All(Enumerable.Range(0, Size * Size), i => Assert.Equal(255, pixels[i * 4]));
    }
}
