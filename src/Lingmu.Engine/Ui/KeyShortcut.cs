using Lingmu.Engine.Scenes;

namespace Lingmu.Engine.Ui;

/// <summary>
/// Lets a key press the button on the same object, as a click would. The window maps its keys
/// onto these by name ("Space"); a focused text input takes the keys first.
/// </summary>
public sealed class KeyShortcut : Component
{
    public string Key { get; set; } = "";
}
