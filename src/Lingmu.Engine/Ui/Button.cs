using Lingmu.Engine.Scenes;

namespace Lingmu.Engine.Ui;

/// <summary>Press, release and click notices. How a button looks lives in the renderer's theme.</summary>
public sealed class Button : Component, IPointerTarget
{
    private List<Action> _click = [];

    public bool Interactable { get; set; } = true;

    public bool IsPressed { get; private set; }

    public event Action? Pressed;

    public event Action? Released;

    public void AddListener(Action handler) => _click.Add(handler);

    public void RemoveListener(Action handler) => _click.Remove(handler);

    public void RemoveAllListeners() => _click.Clear();

    public int ListenerCount => _click.Count;

    public void OnPointerDown()
    {
        IsPressed = true;
        Pressed?.Invoke();
    }

    public void OnPointerUp(bool inside)
    {
        IsPressed = false;
        Released?.Invoke();
        if (inside && IsActiveAndEnabled && Interactable)
            Click();
    }

    /// <summary>Runs the click handlers in the order they were added.</summary>
    public void Click()
    {
        // A click from outside a frame (a test pressing it) acts for this button's game all the same.
        using var scope = Host.Enter();
        // Handlers may add or remove handlers; run the set as it was at the click.
        var handlers = _click.Count == 1 ? null : _click.ToArray();
        if (handlers is null)
            _click[0]();
        else
            foreach (var h in handlers)
                h();
    }

    protected internal override void OnCopied()
    {
        _click = [.. _click];
        Pressed = null;
        Released = null;
    }
}
