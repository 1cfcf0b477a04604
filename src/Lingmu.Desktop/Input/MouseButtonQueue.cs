using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lingmu.Desktop.Input;

/// <summary>
/// Every left-button press and release in the order the window system delivered them, with the
/// pointer position at that moment. Raylib only keeps the button's state at the end of each poll,
/// so a press and release inside one frame would vanish; this hooks the window library's button
/// notice (chaining to Raylib's own) so nothing is lost. Where the hook cannot be placed safely the
/// queue stays off and the caller reads Raylib's pressed/released edges instead.
/// </summary>
internal sealed unsafe class MouseButtonQueue
{
    private const int LeftButton = 0;

    // The window library calls back into a static function; it reaches the one live queue through here.
    private static MouseButtonQueue? s_current;

    private readonly Queue<(bool Down, Vector2 Position)> _events = new();
    private delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;

    private MouseButtonQueue() { }

    public bool IsHooked { get; private set; }

    /// <summary>Hooks the button notice of Raylib's window; returns a queue that is off when that was not possible.</summary>
    public static MouseButtonQueue Install()
    {
        var queue = new MouseButtonQueue();
        try
        {
            queue.Hook();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            queue.IsHooked = false;
        }
        return queue;
    }

    public bool TryDequeue(out (bool Down, Vector2 Position) e) => _events.TryDequeue(out e);

    private void Hook()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)
            || !NativeLibrary.TryGetExport(lib, "InitWindow", out var anchor))
            return;
        var symbols = NativeSymbols.Resolve(anchor, "InitWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext");
        if (symbols is null)
            return;
        var current = (delegate* unmanaged[Cdecl]<nint>)symbols["glfwGetCurrentContext"];
        var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)symbols["glfwSetMouseButtonCallback"];
        var window = current();
        if (window == 0)
            return;
        s_current = this;
        _previous = set(window, &OnButton);
        IsHooked = true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        var queue = s_current;
        if (queue is null)
            return;
        // Raylib's own notice first, so its state and gestures stay as they were.
        if (queue._previous != null)
            queue._previous(window, button, action, mods);
        if (button == LeftButton && action is 0 or 1)
            queue._events.Enqueue((action == 1, Raylib.GetMousePosition()));
    }
}
