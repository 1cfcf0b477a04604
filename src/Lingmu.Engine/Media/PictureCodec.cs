using StbImageSharp;
using StbImageWriteSharp;

namespace Lingmu.Engine.Media;

/// <summary>Decodes PNG, JPEG or BMP bytes into pictures and encodes pictures as PNG.</summary>
public static class PictureCodec
{
    /// <exception cref="InvalidDataException">The bytes are not an image this codec reads.</exception>
    public static Picture Decode(byte[] bytes, string name = "")
    {
        try
        {
            var image = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new Picture(image.Width, image.Height, image.Data, name);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException($"image {name} could not be decoded: {e.Message}", e);
        }
    }

    public static byte[] EncodePng(Picture picture)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(picture.Rgba, picture.Width, picture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
