using Lingmu.Engine.Media;
using Raylib_cs;

namespace Lingmu.Desktop.Rendering;

/// <summary>
/// GPU textures for pictures, keyed by the picture object itself. A texture not drawn for a while
/// is released, so pictures the game drops do not pile up on the GPU.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private const long IdleFrames = 600;

    private readonly Dictionary<Picture, (Texture2D Texture, long LastUsed)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Picture> _stale = [];
    private readonly Dictionary<Picture, byte[]> _prepared = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    public int Count => _textures.Count;

    /// <summary>Mipmap chains made ahead on another thread (<see cref="MipChain"/>), used when their pictures are first drawn.</summary>
    public void AddPrepared(IReadOnlyDictionary<Picture, byte[]> chains)
    {
        foreach (var (picture, chain) in chains)
            _prepared[picture] = chain;
    }

    public Texture2D Get(Picture picture)
    {
        if (_textures.TryGetValue(picture, out var entry))
        {
            if (entry.LastUsed != _frame)
                _textures[picture] = (entry.Texture, _frame);
            return entry.Texture;
        }
        var texture = Upload(picture);
        _textures[picture] = (texture, _frame);
        return texture;
    }

    /// <summary>Once a frame: counts frames and now and then releases textures that went unused.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % IdleFrames != 0)
            return;
        foreach (var (picture, entry) in _textures)
            if (_frame - entry.LastUsed > IdleFrames)
                _stale.Add(picture);
        foreach (var picture in _stale)
        {
            Raylib.UnloadTexture(_textures[picture].Texture);
            _textures.Remove(picture);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var (_, entry) in _textures)
            Raylib.UnloadTexture(entry.Texture);
        _textures.Clear();
    }

    private Texture2D Upload(Picture picture)
    {
        if (!_prepared.Remove(picture, out var chain))
            chain = MipChain.Build(picture.Rgba, picture.Width, picture.Height, 4);
        return TextureUpload.WithMips(chain, picture.Width, picture.Height, PixelFormat.UncompressedR8G8B8A8);
    }
}
