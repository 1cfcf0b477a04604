namespace Lingmu.Desktop.Rendering;

/// <summary>
/// The window's size on a monitor: the largest 9:16 window inside 90% of the work area (never
/// larger than the monitor), and a smallest size at which the smallest text is still 14 px.
/// </summary>
public static class WindowSizing
{
    public const float WorkAreaShare = 0.9f;

    /// <summary>Pixels the smallest text must keep.</summary>
    public const float MinTextPixels = 14f;

    /// <param name="workWidth">Width of the monitor's work area (without panels and docks).</param>
    /// <param name="workHeight">Height of the work area.</param>
    /// <param name="monitorWidth">The monitor's own width.</param>
    /// <param name="monitorHeight">The monitor's own height.</param>
    public static (int Width, int Height) Opening(int workWidth, int workHeight, int monitorWidth, int monitorHeight)
    {
        var w = Math.Min(workWidth * WorkAreaShare, monitorWidth);
        var h = Math.Min(workHeight * WorkAreaShare, monitorHeight);
        // Height is the tighter side of a portrait window on nearly every monitor.
        var height = MathF.Floor(Math.Min(h, w * CanvasFit.CanvasHeight / CanvasFit.CanvasWidth));
        var width = MathF.Floor(height * CanvasFit.CanvasWidth / CanvasFit.CanvasHeight);
        return (Math.Max(1, (int)width), Math.Max(1, (int)height));
    }

    /// <summary>
    /// The size at which text of <paramref name="minFontSize"/> canvas units is 14 px high, but
    /// never more than <paramref name="opening"/>: a small monitor's window must still fit on it.
    /// </summary>
    public static (int Width, int Height) Minimum(float minFontSize, (int Width, int Height) opening)
    {
        var scale = MinTextPixels / minFontSize;
        var width = (int)MathF.Ceiling(CanvasFit.CanvasWidth * scale);
        var height = (int)MathF.Ceiling(CanvasFit.CanvasHeight * scale);
        return (Math.Min(width, opening.Width), Math.Min(height, opening.Height));
    }

    /// <summary>
    /// Whether a stored placement can be used: at least its minimum size, no larger than the
    /// monitor, and its title bar's first 64×32 px on one of the monitors.
    /// </summary>
    public static bool Fits(WindowPlacement saved, (int Width, int Height) minimum, IReadOnlyList<(int X, int Y, int Width, int Height)> monitors)
    {
        if (saved.Width < minimum.Width || saved.Height < minimum.Height)
            return false;
        foreach (var m in monitors)
        {
            var onIt = saved.X >= m.X && saved.Y >= m.Y && saved.X + 64 <= m.X + m.Width && saved.Y + 32 <= m.Y + m.Height;
            if (onIt && saved.Width <= m.Width && saved.Height <= m.Height)
                return true;
        }
        return false;
    }
}
