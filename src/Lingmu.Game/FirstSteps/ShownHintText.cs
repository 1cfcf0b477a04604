/*
 * Bind subscribes Show to the string tables' Changed event, Show rewrites the label from the hint
 * the guide reports, and OnDestroy unsubscribes.
 */
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Localization;

namespace Lingmu.Game.FirstSteps;

/// <summary>Writes the hint on show again in the new language when the language changes.</summary>
public sealed class ShownHintText : Component
{
    private GameText? _text;
    private FirstStepsGuide? _guide;
    private Label? _label;

    public void Bind(GameText text, FirstStepsGuide guide, Label label)
    {
        _text = text;
        _guide = guide;
        _label = label;
        text.Changed += Show;
    }

    protected override void OnDestroy()
    {
        // Null if the component goes before Bind ran; there is then no subscription to end.
        if (_text is not null)
            _text.Changed -= Show;
    }

    private void Show()
    {
        // With no hint on show the label keeps its text.
        if (_text is not null && _label is not null && _guide?.Shown is { } hint && FirstStepsBuilder.Hints.TryGetValue(hint, out var h))
            _label.Text = _text[h.Key];
    }
}
