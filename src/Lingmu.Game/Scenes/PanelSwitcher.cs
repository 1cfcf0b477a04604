using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;

namespace Lingmu.Game.Scenes;

/// <summary>Shows one panel at a time over a shade that blocks the screen behind it.</summary>
public sealed class PanelSwitcher : Component
{
    private readonly List<SceneObject> _panels = [];

    public SceneObject shade = null!;

    /// <summary>Raised after a panel opens, with the panel.</summary>
    public event Action<SceneObject>? Opened;

    public SceneObject? Current { get; private set; }

    /// <summary>Adds a panel opened by a button; the panel's ClosePanel buttons close it.</summary>
    public void Add(SceneObject panel, Button opener)
    {
        _panels.Add(panel);
        panel.SetActive(false);
        opener.AddListener(() => Open(panel));
        var closers = new List<Button>();
        panel.GetComponentsInChildren(closers, includeInactive: true);
        foreach (var button in closers)
            if (button.Name == "ClosePanel")
            {
                button.AddListener(Close);
                button.SceneObject.AddComponent<KeyShortcut>().Key = "Escape";
            }
    }

    public void Open(SceneObject panel)
    {
        foreach (var p in _panels)
            p.SetActive(p == panel);
        shade.SetActive(true);
        // In front of whatever the screen built after the panels (side buttons, overlays), so the
        // shade takes the presses meant for the screen behind and the panel's own buttons get theirs.
        shade.SetAsLastSibling();
        panel.SetAsLastSibling();
        Current = panel;
        Opened?.Invoke(panel);
    }

    public void Close()
    {
        Current?.SetActive(false);
        shade.SetActive(false);
        Current = null;
    }
}
