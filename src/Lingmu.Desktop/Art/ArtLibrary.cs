using Lingmu.Engine.Logging;
using Lingmu.Engine.Media;
using Lingmu.Game.Scenes;

namespace Lingmu.Desktop.Art;

/// <summary>
/// The procedural pictures an image can name by art key. Every key in <see cref="Keys"/> (the
/// game's <see cref="ArtKeys.All"/>) is made at start on other threads (<see cref="Bake"/>), from
/// the art cache when it holds the current version, painted otherwise; any other key is painted
/// the first time it is asked for. An unknown key gives null, once logged as a warning, and the
/// renderer draws a neutral placeholder. A new picture: add its key to <see cref="ArtKeys"/> and
/// its painter to <see cref="Paint"/>; the cache follows by itself.
/// </summary>
public sealed class ArtLibrary
{
    public static readonly IReadOnlyList<string> Keys = ArtKeys.All;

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

    private static bool IsLater(string key) => ArtKeys.Animations.Contains(key) || ArtKeys.Battle.Contains(key);

    private static Picture? PaintFrame(string key)
    {
        var cut = key.LastIndexOf('_');
        if (cut < 0 || !int.TryParse(key.AsSpan(cut + 1), out var frame) || frame < 0 || frame >= FrameAnimationArt.Frames)
            return null;
        return key[..cut] switch
        {
            ArtKeys.Lightning => FrameAnimationArt.Lightning(frame),
            ArtKeys.Smoke => FrameAnimationArt.Smoke(frame),
            ArtKeys.LevelGlow => FrameAnimationArt.LevelGlow(frame),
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
        else
            // Asked for once: the library remembers the miss, so a screen drawing it every frame logs it once.
            _log.Warning($"art key '{LogText.Cap(key, 80)}' names no picture; a placeholder is drawn");
        return picture;
    }

    private static Picture? Paint(string key) => key switch
    {
        ArtKeys.Rest => CultivatorArt.Rest(),
        ArtKeys.HitSpark => EffectArt.HitSpark(),
        ArtKeys.Token => EffectArt.Token(),
        ArtKeys.ArrowUp => EffectArt.Arrow(up: true),
        ArtKeys.ArrowDown => EffectArt.Arrow(up: false),
        ArtKeys.Glow => EffectArt.Glow(),
        ArtKeys.Ray => EffectArt.Ray(),
        ArtKeys.Tree => TreeArt.Draw(),
        ArtKeys.Cloud => CloudArt.Draw(),
        ArtKeys.CoinSpark => SparkArt.Coin(),
        ArtKeys.JewelSpark => SparkArt.Jewel(),
        ArtKeys.PowerSpark => SparkArt.Power(),
        ArtKeys.Panel => PanelArt.Draw(),
        ArtKeys.Frame => FrameArt.Draw(),
        ArtKeys.Leaf => LeafArt.Draw(),
        _ => PaintStrike(key) ?? PaintFrame(key) ?? FigureArt.Paint(key),
    };

    private static Picture? PaintStrike(string key)
    {
        for (var pose = 0; pose < ArtKeys.StrikePoses; pose++)
            if (key == ArtKeys.Strike(pose))
                return CultivatorArt.Strike(pose);
        return null;
    }
}
