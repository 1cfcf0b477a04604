namespace Lingmu.Engine.Hosting;

/// <summary>What the window knows of its screen; zero where it cannot tell (headless, a virtual display).</summary>
public sealed class ScreenInfo
{
    /// <summary>Dots per inch of the monitor the window is on.</summary>
    public float Dpi { get; set; }

    public int Width { get; set; }

    public int Height { get; set; }
}
