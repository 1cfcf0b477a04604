using System.Numerics;
using Lingmu.Desktop.Rendering;
using Lingmu.Engine.Hosting;
using Lingmu.Engine.Ui;
using Raylib_cs;

namespace Lingmu.Desktop.Input;

/// <summary>
/// Feeds the mouse to the host's pointer queue in canvas coordinates. Touch screens reach us as
/// mouse presses (the window system emulates the mouse from the first finger). A press outside the
/// canvas (on the bars) is ignored; a release always ends the press it belongs to. A press that
/// lands on anything but a text input takes the keyboard away from the focused input.
/// </summary>
public sealed class PointerBridge(GameHost host)
{
    private bool _down;
    private Vector2 _last = new(float.NaN);

    public void Poll(CanvasFit fit)
    {
        var point = fit.ToCanvas(Raylib.GetMousePosition());
        if (point != _last)
        {
            host.Pointer.MoveTo(point);
            _last = point;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && fit.Contains(point))
        {
            if (host.Pointer.HitTest(point)?.Target is not TextInput)
                BlurInputs();
            host.Pointer.QueueDown(point);
            _down = true;
        }
        if (_down && Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            host.Pointer.QueueUp(point);
            _down = false;
        }
    }

    private void BlurInputs()
    {
        foreach (var input in host.Scenes.FindObjectsOfType<TextInput>(includeInactive: true))
            input.Blur();
    }
}
