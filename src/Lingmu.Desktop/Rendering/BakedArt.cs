using Lingmu.Desktop.Art;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Media;

namespace Lingmu.Desktop.Rendering;

/// <summary>The art made at start, with each picture's mipmaps ready, so the first frame only uploads.</summary>
public sealed record BakedArt(ArtLibrary Library, IReadOnlyDictionary<Picture, byte[]> Mips)
{
    /// <summary>Bakes the art (from its cache where it can) and its mipmaps; for a start-up piece.</summary>
    public static BakedArt Make(ArtCache? cache, GameLog log, IReadOnlyList<string>? keys = null)
    {
        var library = ArtLibrary.Bake(cache, log, keys);
        var pictures = library.Made.ToArray();
        var chains = new byte[pictures.Length][];
        Parallel.For(0, pictures.Length, i => chains[i] = MipChain.Build(pictures[i].Rgba, pictures[i].Width, pictures[i].Height, 4));
        var mips = new Dictionary<Picture, byte[]>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < pictures.Length; i++)
            mips[pictures[i]] = chains[i];
        return new BakedArt(library, mips);
    }
}
