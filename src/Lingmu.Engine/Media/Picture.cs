namespace Lingmu.Engine.Media;

/// <summary>A decoded image: RGBA pixels, row by row from the top, 4 bytes a pixel.</summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[] rgba, string name = "")
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentException($"picture size {width}x{height} is not positive");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"picture {width}x{height} needs {width * height * 4} bytes, got {rgba.Length}");
        Width = width;
        Height = height;
        Rgba = rgba;
        Name = name;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    public string Name { get; set; }
}
