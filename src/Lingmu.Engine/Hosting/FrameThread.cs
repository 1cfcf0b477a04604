using System.Diagnostics;

namespace Lingmu.Engine.Hosting;

/// <summary>
/// Debug builds' check that game state (the store's writes, the scene graph, the event bus, the
/// play state) is touched only where the host's frames run: while a frame runs, on its thread; in
/// between, on the thread bound with <see cref="GameHost.BindFrameThread"/> (the desktop's loop).
/// A background continuation writing the game is the fault it finds. The calls vanish in Release.
/// </summary>
public static class FrameThread
{
    /// <exception cref="InvalidOperationException">Debug builds only: touched off the frame thread.</exception>
    [Conditional("DEBUG")]
    public static void Check(GameHost? host)
    {
        if (host is not null && !host.IsFrameThread())
            throw new InvalidOperationException(
                $"game state touched on thread {Environment.CurrentManagedThreadId}, off the frame thread; post the work to the frame (host.SyncContext) instead");
    }
}
