using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lingmu.Engine.Logging;

namespace Lingmu.Desktop.Rendering;

/// <summary>
/// Where the window was and how big, kept per machine in a small file beside the data (never in
/// the player's progress or the cloud). Written atomically; a damaged file is ignored with a log line.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    public const string FileName = "window.json";

    /// <summary>The stored placement, or null when there is none or it cannot be read (logged).</summary>
    public static WindowPlacement? Load(string path, GameLog log)
    {
        if (!File.Exists(path))
            return null;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException("not an object");
            int Read(string name) => node[name]?.GetValue<int>() ?? throw new JsonException($"no \"{name}\"");
            var placement = new WindowPlacement(Read("x"), Read("y"), Read("width"), Read("height"));
            if (placement.Width <= 0 || placement.Height <= 0)
                throw new JsonException("a size is not positive");
            return placement;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            log.Warning($"window placement ignored: {LogText.Cap(path)} cannot be read ({LogText.Cap(e.Message, 200)})");
            return null;
        }
    }

    /// <summary>Writes the placement through a temporary file, so a crash leaves the old file or the new one whole.</summary>
    public void Save(string path)
    {
        var json = new JsonObject { ["x"] = X, ["y"] = Y, ["width"] = Width, ["height"] = Height }.ToJsonString();
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(System.Text.Encoding.UTF8.GetBytes(json));
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height} at {X},{Y}");
}
