using Lingmu.Engine.Scenes;

namespace Lingmu.Engine.Ui;

/// <summary>
/// Makes the <see cref="Slider"/> on the same object adjustable by the player: a press sets the
/// value under the pointer and dragging follows it until the release; with the keyboard focus,
/// Left and Right (or <see cref="Nudge"/>) move it by <see cref="Step"/>. A slider without one
/// (the experience bar) only shows its value.
/// </summary>
public sealed class SliderHandle : Component, IPointerTarget
{
    private bool _held;

    public bool Interactable { get; set; } = true;

    /// <summary>How far one key press moves the value.</summary>
    public double Step { get; set; } = 1;

    /// <summary>Values are whole numbers (volumes, percentages).</summary>
    public bool WholeNumbers { get; set; } = true;

    /// <summary>The player let go of the slider (a release or a key step): the value to keep.</summary>
    public event Action<double>? Committed;

    public bool IsHeld => _held;

    private Slider? Slider => GetComponent<Slider>();

    public void OnPointerDown()
    {
        _held = true;
        Follow();
    }

    public void OnPointerUp(bool inside)
    {
        if (!_held)
            return;
        Follow();
        _held = false;
        if (Slider is { } slider)
            Committed?.Invoke(slider.Value);
    }

    /// <summary>Moves the value by <paramref name="steps"/> times <see cref="Step"/> and keeps it.</summary>
    public void Nudge(int steps)
    {
        if (Slider is not { } slider || !Interactable)
            return;
        slider.Value = Round(slider.Value + steps * Step);
        Committed?.Invoke(slider.Value);
    }

    protected internal override void Update()
    {
        if (_held)
            Follow();
    }

    protected internal override void OnDisable() => _held = false;

    protected internal override void OnCopied() => Committed = null;

    // The value under the pointer: the slider's width spans the range, left to right.
    private void Follow()
    {
        if (Slider is not { } slider)
            return;
        var width = Transform.WorldSize.X;
        if (width <= 0f)
            return;
        var left = Transform.Position.X - width / 2f;
        var share = Math.Clamp((Host.Pointer.Position.X - left) / width, 0f, 1f);
        slider.Value = Round(slider.MinValue + share * (slider.MaxValue - slider.MinValue));
    }

    private double Round(double value) => WholeNumbers ? Math.Round(value) : value;
}
