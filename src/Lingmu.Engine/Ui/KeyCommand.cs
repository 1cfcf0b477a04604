using Lingmu.Engine.Scenes;

namespace Lingmu.Engine.Ui;

/// <summary>
/// A key that runs an action when no button took it, while the topmost thing at the centre of
/// this object is the object or one of its children (so nothing covers the screen or pop-up it
/// belongs to). Escape on the main screen asking whether to quit is one.
/// </summary>
public sealed class KeyCommand : Component
{
    public string Key { get; set; } = "";

    public Action? Run { get; set; }

    protected internal override void OnCopied() => Run = null;
}
