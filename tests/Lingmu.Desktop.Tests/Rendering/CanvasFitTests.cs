/*
 * Checks the mapping between window and 720 by 1280 canvas coordinates that CanvasFit.For
 * computes: scale, centring, the bars at the sides and a window of no size.
 */
using System.Numerics;
using Lingmu.Desktop.Rendering;

namespace Lingmu.Desktop.Tests.Rendering;

public sealed class CanvasFitTests
{
    /// <summary>
    /// The smaller of width / 720 and height / 1280 is the scale, and the space left over is split
    /// evenly. For 1000 by 1000 that is 1000 / 1280 = 0.78125, the canvas is 562.5 wide, and each
    /// side bar is (1000 - 562.5) / 2 = 218.75.
    /// </summary>
    [Theory]
    // Window size, expected scale, expected top-left corner of the canvas in the window.
    [InlineData(540, 960, 0.75, 0, 0)]
    [InlineData(1000, 1000, 0.78125, 218.75, 0)]
    [InlineData(720, 2000, 1.0, 0, 360)]
    [InlineData(360, 640, 0.5, 0, 0)]
    public void The_canvas_keeps_its_shape_centred_with_bars(float width, float height, float scale, float left, float top)
    {
        var fit = CanvasFit.For(width, height);

        Assert.Equal(scale, fit.Scale, 5);
        Assert.Equal(new Vector2(left, top), fit.ToWindow(Vector2.Zero));
        Assert.Equal(new Vector2(width - left, height - top), fit.ToWindow(new Vector2(720, 1280)));
        var button = new Vector2(130, 1205);
        Assert.True(Vector2.Distance(button, fit.ToCanvas(fit.ToWindow(button))) < 1e-3f);
    }

    [Fact]
    public void Presses_on_the_bars_are_outside_the_canvas()
    {
        var fit = CanvasFit.For(1000, 1000);

        // The canvas spans 218.75 to 781.25 across this window, so 100 and 900 fall on the bars
        // and 500 falls inside.
        Assert.False(fit.Contains(fit.ToCanvas(new Vector2(100, 500))));
        Assert.True(fit.Contains(fit.ToCanvas(new Vector2(500, 500))));
        Assert.False(fit.Contains(fit.ToCanvas(new Vector2(900, 500))));
    }

    [Fact]
    public void A_minimised_window_does_not_divide_by_zero()
    {
        var fit = CanvasFit.For(0, 0);

        // A plain scale of 0 would turn the way back to the canvas into a division by zero, giving
        // infinity.
        Assert.True(float.IsFinite(fit.ToCanvas(new Vector2(5, 5)).X));
    }
}
