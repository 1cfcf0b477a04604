using Lingmu.Engine.Hosting;

namespace Lingmu.Desktop.Input;

/// <summary>
/// Presses the button bound to a key, as a click at its centre would: only a visible, usable
/// button that nothing covers, so a key never acts behind an open panel or pop-up.
/// </summary>
public static class Shortcuts
{
    /// <returns>True when something took the key.</returns>
    public static bool Press(GameHost host, string key, bool shift = false) => host.Keyboard.Press(key, shift);
}
