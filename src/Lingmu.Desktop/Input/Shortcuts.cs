using Lingmu.Engine.Hosting;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;

namespace Lingmu.Desktop.Input;

/// <summary>
/// Presses the button bound to a key, as a click at its centre would: only a visible, usable
/// button that nothing covers, so a key never acts behind an open panel or pop-up.
/// </summary>
public static class Shortcuts
{
    /// <returns>True when a button took the key.</returns>
    public static bool Press(GameHost host, string key)
    {
        foreach (var o in host.Scenes.AllObjects())
        {
            if (o.GetComponent<KeyShortcut>() is not { } shortcut || shortcut.Key != key || !shortcut.IsActiveAndEnabled)
                continue;
            if (o.GetComponent<Button>() is not { Interactable: true } button || !button.IsActiveAndEnabled)
                continue;
            var centre = o.Transform.Position;
            if (host.Pointer.HitTest(centre)?.Target != button)
                continue;
            host.Pointer.QueueDown(centre);
            host.Pointer.QueueUp(centre);
            return true;
        }
        return false;
    }
}
