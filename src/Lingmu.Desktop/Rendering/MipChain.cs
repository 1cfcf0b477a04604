namespace Lingmu.Desktop.Rendering;

/// <summary>
/// A full mipmap chain made on the CPU: level 0 followed by each half-size level down to 1×1, in
/// the layout Raylib uploads (each level max(1, size / 2) of the one before). The driver's own
/// mipmap generation stalls the first frame on software GL (tens of ms per texture); a box filter
/// here costs about a millisecond for the largest picture and can run off the main thread.
/// </summary>
public static class MipChain
{
    /// <summary>Number of levels down to 1×1.</summary>
    public static int LevelCount(int width, int height)
    {
        var levels = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            levels++;
        }
        return levels;
    }

    /// <summary>Bytes of the whole chain for pixels of <paramref name="channels"/> bytes.</summary>
    public static int ByteCount(int width, int height, int channels)
    {
        var total = 0;
        for (var level = LevelCount(width, height); level > 0; level--)
        {
            total += width * height * channels;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return total;
    }

    /// <summary>Copies <paramref name="pixels"/> as level 0 and averages each further level from the one above.</summary>
    public static byte[] Build(ReadOnlySpan<byte> pixels, int width, int height, int channels) =>
        Build(pixels, width, height, channels, null);

    /// <summary>As <see cref="Build(ReadOnlySpan{byte}, int, int, int)"/>, into <paramref name="reuse"/> when it has the chain's size.</summary>
    public static byte[] Build(ReadOnlySpan<byte> pixels, int width, int height, int channels, byte[]? reuse)
    {
        if (width <= 0 || height <= 0 || channels <= 0)
            throw new ArgumentException($"mipmaps of a {width}x{height} picture of {channels} channels");
        if (pixels.Length != width * height * channels)
            throw new ArgumentException($"a {width}x{height} picture of {channels} channels needs {width * height * channels} bytes, got {pixels.Length}");
        var size = ByteCount(width, height, channels);
        var chain = reuse?.Length == size ? reuse : new byte[size];
        pixels.CopyTo(chain);
        var source = 0;
        var target = pixels.Length;
        while (width > 1 || height > 1)
        {
            var w = Math.Max(1, width / 2);
            var h = Math.Max(1, height / 2);
            Halve(chain.AsSpan(source, width * height * channels), width, height, chain.AsSpan(target, w * h * channels), w, h, channels);
            source = target;
            target += w * h * channels;
            width = w;
            height = h;
        }
        return chain;
    }

    // Each target pixel averages the 2×2 source pixels under it; a side of 1 repeats its only row or column.
    private static void Halve(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh, int channels)
    {
        var stride = sw * channels;
        for (var y = 0; y < dh; y++)
        {
            var row0 = Math.Min(2 * y, sh - 1) * stride;
            var row1 = Math.Min(2 * y + 1, sh - 1) * stride;
            var o = y * dw * channels;
            for (var x = 0; x < dw; x++)
            {
                var c0 = Math.Min(2 * x, sw - 1) * channels;
                var c1 = Math.Min(2 * x + 1, sw - 1) * channels;
                for (var k = 0; k < channels; k++)
                {
                    var sum = src[row0 + c0 + k] + src[row0 + c1 + k] + src[row1 + c0 + k] + src[row1 + c1 + k];
                    dst[o++] = (byte)((sum + 2) >> 2);
                }
            }
        }
    }
}
