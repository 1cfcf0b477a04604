using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Localization;

namespace Lingmu.Game.Scenes;

/// <summary>
/// The button that tells how many forged pieces wait and reopens the comparison view on them.
/// Shown only while pieces wait and the pop-up is closed; its text changes only with the count.
/// </summary>
public sealed class WaitingCount : Component
{
    private SceneObject _holder = null!;
    private SceneObject _view = null!;
    private SceneObject _backdrop = null!;
    private Label _label = null!;
    private SceneObject _button = null!;
    private int _shown = -1;
    private GameText? _text;

    public void Bind(SceneObject holder, SceneObject view, SceneObject backdrop, Button button)
    {
        _holder = holder;
        _view = view;
        _backdrop = backdrop;
        _button = button.SceneObject;
        _label = _button.GetChild(0).RequireComponent<Label>();
        _text = Host.Services.Get<GameText>();
        _text.Changed += Show;
    }

    protected override void OnDestroy()
    {
        if (_text is not null)
            _text.Changed -= Show;
    }

    protected override void Update()
    {
        var count = _holder.ChildCount;
        // Hidden while the pop-up runs (the token may still be in the air).
        var visible = count > 0 && !_view.ActiveSelf && !_backdrop.ActiveSelf;
        if (_button.ActiveSelf != visible)
            _button.SetActive(visible);
        if (count == _shown)
            return;
        _shown = count;
        Show();
    }

    private void Show()
    {
        if (_text is not null && _shown >= 0)
            _label.Text = _text.Format("idle.waiting", _shown);
    }
}
