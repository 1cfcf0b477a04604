using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;

namespace Lingmu.Game.Localization;

/// <summary>Keeps a text field's placeholder on a key of the string tables, through language switches.</summary>
public sealed class LocalizedPlaceholder : Component
{
    private GameText? _text;
    private string _key = "";

    public string Key
    {
        get => _key;
        set
        {
            _key = value;
            Show();
        }
    }

    protected override void Awake()
    {
        _text = Host.Services.Get<GameText>();
        _text.Changed += Show;
    }

    protected override void OnDestroy()
    {
        if (_text is not null)
            _text.Changed -= Show;
    }

    private void Show()
    {
        if (_text is not null && _key.Length > 0 && GetComponent<TextInput>() is { } input)
            input.Placeholder = _text[_key];
    }

    /// <summary>Binds a field's placeholder to a key.</summary>
    public static void Bind(TextInput input, string key) =>
        (input.GetComponent<LocalizedPlaceholder>() ?? input.SceneObject.AddComponent<LocalizedPlaceholder>()).Key = key;
}
