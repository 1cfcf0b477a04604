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
    public static readonly IReadOnlyList<string> Keys = BuildKeys();

    /// <summary>
    /// Pictures no screen opens on (the frames of the short animations, the battle figures' parts):
    /// made beside the first frames rather than before them.
    /// </summary>
    public static readonly IReadOnlyList<string> LaterKeys = [.. Keys.Where(IsLater)];

    /// <summary>Everything else, made before the first frame.</summary>
    public static readonly IReadOnlyList<string> OpeningKeys = [.. Keys.Where(k => !IsLater(k))];

    private readonly Dictionary<string, Picture?> _painted = new(StringComparer.Ordinal);
    private readonly ArtCache? _cache;
    private readonly GameLog _log;

    public ArtLibrary(ArtCache? cache = null, GameLog? log = null)
    {
        _cache = cache;
        _log = log ?? new GameLog();
    }

    /// <summary>Makes the listed pictures (every key by default) now, in parallel; for a thread of its own.</summary>
    public static ArtLibrary Bake(ArtCache? cache, GameLog log, IReadOnlyList<string>? keys = null)
    {
        keys ??= Keys;
        var library = new ArtLibrary(cache, log);
        cache?.Sweep();
        var pictures = new Picture?[keys.Count];
        Parallel.For(0, keys.Count, i => pictures[i] = library.Make(keys[i]));
        for (var i = 0; i < pictures.Length; i++)
            library._painted[keys[i]] = pictures[i];
        return library;
    }

    /// <summary>Takes over the pictures another bake made, except those this library made meanwhile (main thread).</summary>
    public void Adopt(ArtLibrary other)
    {
        foreach (var (key, picture) in other._painted)
            _painted.TryAdd(key, picture);
    }

    /// <summary>The pictures made so far.</summary>
    public IEnumerable<Picture> Made
    {
        get
        {
            foreach (var picture in _painted.Values)
                if (picture is not null)
                    yield return picture;
        }
    }

    public Picture? Get(string key)
    {
        if (_painted.TryGetValue(key, out var known))
            return known;
        var picture = Make(key);
        _painted[key] = picture;
        return picture;
    }

    private static bool IsLater(string key) =>
        key.StartsWith("lightning_", StringComparison.Ordinal) || key.StartsWith("smoke_", StringComparison.Ordinal) ||
        key.StartsWith("levelglow_", StringComparison.Ordinal) || FigureArt.Keys.Contains(key);

    private static IReadOnlyList<string> BuildKeys()
    {
        List<string> keys =
        [
            "tree", "cloud", "spark_coin", "spark_jewel", "spark_power", "panel", "frame", "leaf",
            "figure_strike0", "figure_strike1", "figure_strike2", "figure_rest",
            "spark_hit", "token", "arrow_up", "arrow_down", "glow", "ray",
            .. FigureArt.Keys,
        ];
        foreach (var animation in (ReadOnlySpan<string>)["lightning_", "smoke_", "levelglow_"])
            for (var i = 0; i < FrameAnimationArt.Frames; i++)
                keys.Add(animation + i);
        return keys;
    }

    private static Picture? PaintFrame(string key)
    {
        var cut = key.LastIndexOf('_');
        if (cut < 0 || !int.TryParse(key.AsSpan(cut + 1), out var frame) || frame < 0 || frame >= FrameAnimationArt.Frames)
            return null;
        return key[..cut] switch
        {
            "lightning" => FrameAnimationArt.Lightning(frame),
            "smoke" => FrameAnimationArt.Smoke(frame),
            "levelglow" => FrameAnimationArt.LevelGlow(frame),
            _ => null,
        };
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
        "figure_strike0" => CultivatorArt.Strike(0),
        "figure_strike1" => CultivatorArt.Strike(1),
        "figure_strike2" => CultivatorArt.Strike(2),
        "figure_rest" => CultivatorArt.Rest(),
        "spark_hit" => EffectArt.HitSpark(),
        "token" => EffectArt.Token(),
        "arrow_up" => EffectArt.Arrow(up: true),
        "arrow_down" => EffectArt.Arrow(up: false),
        "glow" => EffectArt.Glow(),
        "ray" => EffectArt.Ray(),
        "tree" => TreeArt.Draw(),
        "cloud" => CloudArt.Draw(),
        "spark_coin" => SparkArt.Coin(),
        "spark_jewel" => SparkArt.Jewel(),
        "spark_power" => SparkArt.Power(),
        "panel" => PanelArt.Draw(),
        "frame" => FrameArt.Draw(),
        "leaf" => LeafArt.Draw(),
        _ => PaintFrame(key) ?? FigureArt.Paint(key),
    };
}
