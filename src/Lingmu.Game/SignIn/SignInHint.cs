using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Localization;
using Lingmu.Game.Persistence;

namespace Lingmu.Game.SignIn;

/// <summary>Tells the player whether today's sign-in is still open, and greys the button once it is used.</summary>
public sealed class SignInHint : Component
{
    private Label _hint = null!;
    private Button _button = null!;
    private CheckSignIn? _calendar;
    private Follower<bool> _allowed;
    private SaveFailedException? _errorShown;
    private GameText _text = null!;
    private Action _showAgain = null!;

    public void Bind(Label hint, Button button, CheckSignIn? calendar = null)
    {
        _hint = hint;
        _button = button;
        _calendar = calendar;
    }

    protected override void Awake()
    {
        _text = Host.Services.Get<GameText>();
        _showAgain = () => _allowed = default;
        _text.Changed += _showAgain;
    }

    protected override void OnDestroy() => _text.Changed -= _showAgain;

    protected override void Update()
    {
        var error = _calendar?.SaveFailure;
        var allowedChanged = _allowed.Changed(_GAME_.TODAY_ALLOW_SIGN_IN);
        if (!allowedChanged && ReferenceEquals(error, _errorShown))
            return;
        _errorShown = error;
        // A sign-in that was not stored says why; the button stays usable to try again.
        _hint.Text = error?.MessageIn(_text) ?? _text[_GAME_.TODAY_ALLOW_SIGN_IN ? "signin.open" : "signin.done"];
        _button.Interactable = _GAME_.TODAY_ALLOW_SIGN_IN;
    }
}
