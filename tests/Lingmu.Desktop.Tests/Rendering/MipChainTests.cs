using Lingmu.Desktop.Rendering;

namespace Lingmu.Desktop.Tests.Rendering;

public sealed class MipChainTests
{
    [Theory]
    // Raylib uploads level after level, each max(1, side / 2) of the one before: the chain must match byte for byte.
    [InlineData(1, 1, 4, 1, 4)]
    [InlineData(2, 2, 4, 2, 20)]
    [InlineData(3, 1, 2, 2, 8)]
    [InlineData(5, 3, 4, 3, 60 + 8 + 4)]
    [InlineData(720, 640, 4, 10, -1)]
    public void The_chain_has_every_level_down_to_one_pixel_in_upload_order(int width, int height, int channels, int levels, int bytes)
    {
        var chain = MipChain.Build(new byte[width * height * channels], width, height, channels);

        Assert.Equal(levels, MipChain.LevelCount(width, height));
        Assert.Equal(MipChain.ByteCount(width, height, channels), chain.Length);
        if (bytes >= 0)
            Assert.Equal(bytes, chain.Length);
    }

    [Fact]
    public void Each_level_averages_the_pixels_under_it_and_odd_sides_reuse_their_last_row_and_column()
    {
        // 3 × 2, one channel: level 1 is 1 × 1 from the top-left 2 × 2; level 0 stays as given.
        byte[] pixels = [0, 255, 9, 255, 255, 9];
        var chain = MipChain.Build(pixels, 3, 2, 1);
        Assert.Equal(pixels, chain[..6]);
        Assert.Equal((0 + 255 + 255 + 255 + 2) / 4, chain[6]);

        // 1 × 3: the single column is used twice, the odd row drops out of the second level.
        var column = MipChain.Build([10, 30, 200], 1, 3, 1);
        Assert.Equal([10, 30, 200, 20], column);

        // Two channels stay apart: coverage averages, the white grey stays white.
        var glyph = MipChain.Build([255, 0, 255, 255, 255, 255, 255, 0], 2, 2, 2);
        Assert.Equal([255, 128], glyph[8..]);
    }

    [Fact]
    public void A_picture_of_the_wrong_size_is_refused()
    {
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[10], 2, 2, 4));
        Assert.Throws<ArgumentException>(() => MipChain.Build([], 0, 4, 4));
    }
}
