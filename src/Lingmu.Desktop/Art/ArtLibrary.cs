using Lingmu.Engine.Media;

namespace Lingmu.Desktop.Art;

/// <summary>
/// The procedural pictures an image can name by art key. Each is painted once, the first time it
/// is asked for; unknown keys give null and the renderer draws a neutral placeholder.
/// </summary>
public sealed class ArtLibrary
{
    public static readonly IReadOnlyList<string> Keys = ["tree", "cloud", "spark_coin", "spark_jewel", "spark_power", "panel", "frame", "leaf"];

    private readonly Dictionary<string, Picture?> _painted = new(StringComparer.Ordinal);

    public Picture? Get(string key)
    {
        if (_painted.TryGetValue(key, out var known))
            return known;
        var picture = Paint(key);
        _painted[key] = picture;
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
        _ => null,
    };
}
