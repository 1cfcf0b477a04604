using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;

namespace Lingmu.Game.Localization;

/// <summary>
/// Keeps a label on a key of the string tables: shows the key's text (with its placeholders
/// filled by <see cref="Args"/>, when set) and shows it again when the language changes.
/// </summary>
public sealed class LocalizedText : Component
{
    private GameText? _text;
    private string _key = "";
    private Func<object?[]>? _args;

    public string Key
    {
        get => _key;
        set
        {
            _key = value;
            Show();
        }
    }

    /// <summary>The placeholders' values, asked each time the text is shown.</summary>
    public Func<object?[]>? Args
    {
        get => _args;
        set
        {
            _args = value;
            Show();
        }
    }

    protected override void Awake()
    {
        _text = Host.Services.Get<GameText>();
        _text.Changed += Show;
        Show();
    }

    protected override void OnDestroy()
    {
        if (_text is not null)
            _text.Changed -= Show;
    }

    /// <summary>Shows the text again, for when the placeholders' values changed.</summary>
    public void Show()
    {
        if (_text is null || _key.Length == 0 || GetComponent<Label>() is not { } label)
            return;
        label.Text = _args is null ? _text[_key] : _text.Format(_key, _args());
    }
}
