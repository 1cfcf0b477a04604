using Lingmu.Engine.Media;

namespace Lingmu.Desktop.Art;

/// <summary>
/// The procedural pictures an image can name by art key. Each is painted once, the first time it
/// is asked for; unknown keys give null and the renderer draws a neutral placeholder.
/// </summary>
public sealed class ArtLibrary
{
    public static readonly IReadOnlyList<string> Keys = BuildKeys();

    private readonly Dictionary<string, Picture?> _painted = new(StringComparer.Ordinal);

    public Picture? Get(string key)
    {
        if (_painted.TryGetValue(key, out var known))
            return known;
        var picture = Paint(key);
        _painted[key] = picture;
        return picture;
    }

    private static IReadOnlyList<string> BuildKeys()
    {
        List<string> keys =
        [
            "tree", "cloud", "spark_coin", "spark_jewel", "spark_power", "panel", "frame",
            "figure_strike0", "figure_strike1", "figure_strike2", "figure_rest",
            "spark_hit", "token", "arrow_up", "arrow_down", "glow", "ray",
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

    private static Picture? Paint(string key) => key switch
    {
        "figure_strike0" => FigureArt.Strike(0),
        "figure_strike1" => FigureArt.Strike(1),
        "figure_strike2" => FigureArt.Strike(2),
        "figure_rest" => FigureArt.Rest(),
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
        _ => PaintFrame(key),
    };
}
