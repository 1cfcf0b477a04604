using Lingmu.Desktop.Runner;
using Lingmu.Engine.Logging;
using Raylib_cs;

namespace Lingmu.Desktop.Rendering;

/// <summary>
/// Writes PNGs of the window. Requests made between frames are served once the next frame is
/// completely drawn, just before it is presented, from the back buffer at the window's size.
/// </summary>
public sealed class ScreenCapture(GameLog log) : IScreenshots
{
    private readonly List<string> _pending = [];

    public void Request(string path) => _pending.Add(path);

    /// <summary>Called after the frame is drawn and before it is presented.</summary>
    public void ServePending(string? alsoTo = null)
    {
        if (_pending.Count == 0 && alsoTo is null)
            return;
        // Everything batched so far must reach the framebuffer before it is read back.
        Rlgl.DrawRenderBatchActive();
        foreach (var path in _pending)
            Capture(path);
        _pending.Clear();
        if (alsoTo is not null)
            Capture(alsoTo);
    }

    private void Capture(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"screenshot {path} not written: {e.Message}");
            return;
        }
        var image = Raylib.LoadImageFromScreen();
        var written = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (written)
            log.Info($"screenshot written: {path} ({image.Width}x{image.Height})");
        else
            log.Error($"screenshot {path} not written");
    }
}
