namespace Lingmu.Desktop.Rendering;

/// <summary>
/// The glyph atlas in memory: grey-alpha pixels (grey always white, coverage in alpha) packed in
/// shelves, growing by doubling up to a limit. Glyphs once placed never move, so adding one leaves
/// every other glyph's rectangle valid.
/// </summary>
internal sealed class GlyphAtlas(int size, int maxSize)
{
    public const int Channels = 2;

    private readonly List<Shelf> _shelves = [];

    public int Width { get; private set; } = size;

    public int Height { get; private set; } = size;

    public byte[] Pixels { get; private set; } = new byte[size * size * Channels];

    /// <summary>Finds room for a w×h box, growing the atlas when needed; false when it is full at its limit.</summary>
    public bool TryPlace(int w, int h, out int x, out int y)
    {
        while (true)
        {
            for (var i = 0; i < _shelves.Count; i++)
            {
                var shelf = _shelves[i];
                // A box goes on a shelf of about its height, so short glyphs do not waste tall rows.
                if (shelf.Height >= h && shelf.Height <= h * 2 && shelf.Used + w <= Width)
                {
                    x = shelf.Used;
                    y = shelf.Y;
                    _shelves[i] = shelf with { Used = shelf.Used + w };
                    return true;
                }
            }
            var top = _shelves.Count == 0 ? 0 : _shelves[^1].Y + _shelves[^1].Height;
            if (w <= Width && top + h <= Height)
            {
                _shelves.Add(new Shelf(top, h, w));
                x = 0;
                y = top;
                return true;
            }
            if (!Grow())
            {
                x = y = 0;
                return false;
            }
        }
    }

    /// <summary>Copies one-byte coverage into the box at (x, y).</summary>
    public void Blit(ReadOnlySpan<byte> coverage, int w, int h, int x, int y)
    {
        for (var row = 0; row < h; row++)
        {
            var o = ((y + row) * Width + x) * Channels;
            for (var col = 0; col < w; col++)
            {
                Pixels[o++] = 255;
                Pixels[o++] = coverage[row * w + col];
            }
        }
    }

    private bool Grow()
    {
        if (Width >= maxSize && Height >= maxSize)
            return false;
        // Taller first: new shelves fit below; wider only when the atlas is as tall as it is wide.
        var width = Height < Width ? Width : Math.Min(Width * 2, maxSize);
        var height = Height < Width ? Math.Min(Height * 2, maxSize) : Height;
        if (width == Width && height == Height)
            height = Math.Min(Height * 2, maxSize);
        var pixels = new byte[width * height * Channels];
        for (var row = 0; row < Height; row++)
            Pixels.AsSpan(row * Width * Channels, Width * Channels).CopyTo(pixels.AsSpan(row * width * Channels));
        Pixels = pixels;
        Width = width;
        Height = height;
        return true;
    }

    private readonly record struct Shelf(int Y, int Height, int Used);
}
