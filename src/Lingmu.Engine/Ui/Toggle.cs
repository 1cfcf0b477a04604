using Lingmu.Engine.Scenes;

namespace Lingmu.Engine.Ui;

/// <summary>An on/off switch; a click flips it and notifies the change handlers.</summary>
public sealed class Toggle : Component, IPointerTarget
{
    private bool _isOn;

    public bool Interactable { get; set; } = true;

    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
                return;
            _isOn = value;
            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the state without notifying (mirroring a setting).</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    public void OnPointerDown() { }

    public void OnPointerUp(bool inside)
    {
        if (inside && IsActiveAndEnabled && Interactable)
            IsOn = !IsOn;
    }

    protected internal override void OnCopied() => ValueChanged = null;
}
