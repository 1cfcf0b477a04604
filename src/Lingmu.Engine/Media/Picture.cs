namespace Lingmu.Engine.Media;

/// <summary>
/// A decoded image: RGBA pixels, row by row from the top, 4 bytes a pixel. A picture made with a
/// decoder knows its size at once and decodes its pixels the first time they are read, once.
/// </summary>
public sealed class Picture
{
    private byte[]? _rgba;
    private Func<byte[]>? _decode;

    public Picture(int width, int height, byte[] rgba, string name = "")
    {
        CheckSize(width, height);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"picture {width}x{height} needs {width * height * 4} bytes, got {rgba.Length}");
        Width = width;
        Height = height;
        _rgba = rgba;
        Name = name;
    }

    /// <param name="decode">Gives the pixels when they are first read; must give exactly width × height × 4 bytes.</param>
    public Picture(int width, int height, Func<byte[]> decode, string name = "")
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        _decode = decode;
        Name = name;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba => _rgba ?? Decode();

    public string Name { get; set; }

    private byte[] Decode()
    {
        var rgba = _decode!();
        if (rgba.Length != Width * Height * 4)
            throw new InvalidOperationException($"picture {Name} {Width}x{Height} needs {Width * Height * 4} bytes, its decoder gave {rgba.Length}");
        // Two threads racing here decode twice and keep the first result: every reader sees one array.
        var kept = Interlocked.CompareExchange(ref _rgba, rgba, null) ?? rgba;
        _decode = null;
        return kept;
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentException($"picture size {width}x{height} is not positive");
    }
}
