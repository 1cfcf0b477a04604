using Lingmu.Engine.Logging;
using Lingmu.Engine.Media;

namespace Lingmu.Desktop.Art;

/// <summary>
/// The procedural pictures an image can name by art key. Every key in <see cref="Keys"/> is made
/// at start on other threads (<see cref="Bake"/>), from the art cache when it holds the current
/// version, painted otherwise; any other key is painted the first time it is asked for. Unknown
/// keys give null and the renderer draws a neutral placeholder. A new picture: add its key to
/// <see cref="Keys"/> and its painter to <see cref="Paint"/>; the cache follows by itself.
/// </summary>
public sealed class ArtLibrary
{
    public static readonly IReadOnlyList<string> Keys = ["tree", "cloud", "spark_coin", "spark_jewel", "spark_power", "panel", "frame", "leaf", .. FigureArt.Keys];

    private readonly Dictionary<string, Picture?> _painted = new(StringComparer.Ordinal);
    private readonly ArtCache? _cache;
    private readonly GameLog _log;

    public ArtLibrary(ArtCache? cache = null, GameLog? log = null)
    {
        _cache = cache;
        _log = log ?? new GameLog();
    }

    /// <summary>Makes every listed picture now, in parallel; for a thread of its own.</summary>
    public static ArtLibrary Bake(ArtCache? cache, GameLog log)
    {
        var library = new ArtLibrary(cache, log);
        cache?.Sweep();
        var pictures = new Picture?[Keys.Count];
        Parallel.For(0, Keys.Count, i => pictures[i] = library.Make(Keys[i]));
        for (var i = 0; i < pictures.Length; i++)
            library._painted[Keys[i]] = pictures[i];
        return library;
    }

    public Picture? Get(string key)
    {
        if (_painted.TryGetValue(key, out var known))
            return known;
        var picture = Make(key);
        _painted[key] = picture;
        return picture;
    }

    private Picture? Make(string key)
    {
        if (_cache?.TryRead(key) is { } cached)
            return cached;
        Picture? picture;
        try
        {
            picture = Paint(key);
        }
        catch (Exception e)
        {
            // A broken painter costs its picture (a placeholder is drawn), not the game.
            _log.Error($"art '{key}' could not be painted: {e}");
            return null;
        }
        if (picture is not null)
            _cache?.Write(key, picture);
        return picture;
    }

    private static Picture? Paint(string key) => key switch
    {
        "tree" => TreeArt.Draw(),
        "cloud" => CloudArt.Draw(),
        "spark_coin" => SparkArt.Coin(),
        "spark_jewel" => SparkArt.Jewel(),
        "spark_power" => SparkArt.Power(),
        "panel" => PanelArt.Draw(),
        "frame" => FrameArt.Draw(),
        "leaf" => LeafArt.Draw(),
        _ => FigureArt.Paint(key),
    };
}
