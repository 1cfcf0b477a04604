using Lingmu.Engine.Scenes;

namespace Lingmu.Engine.Ui;

/// <summary>
/// A key that runs an action when no button took it, while a press at the centre of this object
/// would reach the object or one of its children (so nothing covers the screen it belongs to).
/// Escape on the main screen asking whether to quit is one.
/// </summary>
public sealed class KeyCommand : Component
{
    public string Key { get; set; } = "";

    public Action? Run { get; set; }

    protected internal override void OnCopied() => Run = null;
}
