namespace Lingmu.Desktop.Runner;

/// <summary>Takes pictures of the window for scripts; a headless run has none to take.</summary>
public interface IScreenshots
{
    /// <summary>Writes a PNG of the frame being drawn now (after it is complete) to that exact path.</summary>
    void Request(string path);
}
