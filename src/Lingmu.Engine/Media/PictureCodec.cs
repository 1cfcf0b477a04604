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

    /// <summary>
    /// Reads only the image's size now; its pixels are decoded the first time they are read, for
    /// pictures that may never be shown. A body that then does not decode is told to
    /// <paramref name="failed"/> and reads as transparent pixels.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes do not start as an image this codec reads.</exception>
    public static Picture DecodeWhenRead(byte[] bytes, string name, Action<InvalidDataException> failed)
    {
        ImageInfo? info;
        try
        {
            using var header = new MemoryStream(bytes, writable: false);
            info = ImageInfo.FromStream(header);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException($"image {name} could not be decoded: {e.Message}", e);
        }
        if (info is not { Width: > 0, Height: > 0 } size)
            throw new InvalidDataException($"image {name} could not be decoded: not an image");
        var (width, height) = (size.Width, size.Height);
        return new Picture(width, height, () =>
        {
            try
            {
                var decoded = Decode(bytes, name);
                if (decoded.Width == width && decoded.Height == height)
                    return decoded.Rgba;
                failed(new InvalidDataException($"image {name} decoded as {decoded.Width}x{decoded.Height}, its header says {width}x{height}"));
            }
            catch (InvalidDataException e)
            {
                failed(e);
            }
            return new byte[width * height * 4];
        }, name);
    }

    public static byte[] EncodePng(Picture picture)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(picture.Rgba, picture.Width, picture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
