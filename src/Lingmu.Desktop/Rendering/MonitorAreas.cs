using System.Runtime.InteropServices;
using Lingmu.Desktop.Input;
using Raylib_cs;

namespace Lingmu.Desktop.Rendering;

/// <summary>
/// The monitors' bounds and work areas (the part panels and docks leave free). Raylib has no work
/// area, so it is read from the window library inside it where that can be found; elsewhere the
/// whole monitor stands in.
/// </summary>
internal static unsafe class MonitorAreas
{
    public static List<(int X, int Y, int Width, int Height)> Bounds()
    {
        var list = new List<(int, int, int, int)>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            list.Add(((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    /// <summary>The work area of Raylib's monitor <paramref name="index"/>.</summary>
    public static (int X, int Y, int Width, int Height) WorkArea(int index)
    {
        var at = Raylib.GetMonitorPosition(index);
        var whole = ((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(index), Raylib.GetMonitorHeight(index));
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)
                || !NativeLibrary.TryGetExport(lib, "InitWindow", out var anchor))
                return whole;
            var symbols = NativeSymbols.Resolve(anchor, "InitWindow", "glfwGetMonitors", "glfwGetMonitorWorkarea");
            if (symbols is null)
                return whole;
            var monitors = (delegate* unmanaged[Cdecl]<int*, nint*>)symbols["glfwGetMonitors"];
            var workArea = (delegate* unmanaged[Cdecl]<nint, int*, int*, int*, int*, void>)symbols["glfwGetMonitorWorkarea"];
            int count;
            var handles = monitors(&count);
            if (handles == null || index < 0 || index >= count)
                return whole;
            int x, y, w, h;
            workArea(handles[index], &x, &y, &w, &h);
            return w > 0 && h > 0 ? (x, y, w, h) : whole;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            return whole;
        }
    }
}
