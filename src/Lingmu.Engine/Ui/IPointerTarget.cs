namespace Lingmu.Engine.Ui;

/// <summary>A widget that takes presses: buttons, toggles, sliders, inputs.</summary>
public interface IPointerTarget
{
    bool Interactable { get; }

    void OnPointerDown();

    /// <summary>The press ended; <paramref name="inside"/> tells whether it ended over the widget (a click).</summary>
    void OnPointerUp(bool inside);
}
