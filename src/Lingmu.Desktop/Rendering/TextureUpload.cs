/*
 * Describes a mip chain to raylib as an image over the caller's own bytes, so every level goes to
 * the GPU in one upload.
 */
using Raylib_cs;

namespace Lingmu.Desktop.Rendering;

/// <summary>Uploads a CPU-made mipmap chain as one trilinear-filtered texture (main thread only).</summary>
public static class TextureUpload
{
    public static unsafe Texture2D WithMips(byte[] chain, int width, int height, PixelFormat format)
    {
        Texture2D texture;
        fixed (byte* pixels = chain)
        {
            // The image only borrows the pinned array, so it must not be used after the fixed
            // block or passed to UnloadImage.
            var image = new Image
            {
                Data = pixels,
                Width = width,
                Height = height,
                Mipmaps = MipChain.LevelCount(width, height),
                Format = format,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }
}
