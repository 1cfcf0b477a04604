using System.Numerics;
using Lingmu.Desktop.Rendering;
using Lingmu.Engine.Hosting;
using Raylib_cs;

namespace Lingmu.Desktop.Input;

/// <summary>
/// Feeds the mouse to the host's pointer queue in canvas coordinates. Touch screens reach us as
/// mouse presses (the window system emulates the mouse from the first finger). A press outside the
/// canvas (on the bars) is ignored; a release always ends the press it belongs to.
/// Presses and releases come from <see cref="MouseButtonQueue"/> in the order they happened, so a
/// click quicker than a frame still arrives as a press then a release; without the queue, from
/// Raylib's per-frame edges.
/// </summary>
public sealed class PointerBridge
{
    private readonly GameHost host;
    private readonly MouseButtonQueue? _queue;
    private bool _down;
    private Vector2 _last = new(float.NaN);

    public PointerBridge(GameHost host, bool queueButtons = true)
    {
        this.host = host;
        if (queueButtons && MouseButtonQueue.Install() is { IsHooked: true } queue)
            _queue = queue;
    }

    /// <summary>Whether every press and release is queued (false: per-frame edges).</summary>
    public bool QueuesButtons => _queue is not null;

    public void Poll(CanvasFit fit)
    {
        var point = fit.ToCanvas(Raylib.GetMousePosition());
        if (point != _last)
        {
            host.Pointer.MoveTo(point);
            _last = point;
        }
        // A wheel notch moves a list under the pointer by about one row.
        if (Raylib.GetMouseWheelMove() is var wheel and not 0f)
            host.Pointer.ScrollAt(point, wheel * 80f);
        if (_queue is not null)
        {
            while (_queue.TryDequeue(out var e))
                Button(e.Down, fit.ToCanvas(e.Position), fit);
            return;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            Button(true, point, fit);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            Button(false, point, fit);
    }

    private void Button(bool down, Vector2 point, CanvasFit fit)
    {
        if (down)
        {
            if (!fit.Contains(point))
                return;
            host.Pointer.QueueDown(point);
            _down = true;
        }
        else if (_down)
        {
            host.Pointer.QueueUp(point);
            _down = false;
        }
    }
}
