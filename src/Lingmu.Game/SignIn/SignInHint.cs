using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;

namespace Lingmu.Game.SignIn;

/// <summary>Tells the player whether today's sign-in is still open, and greys the button once it is used.</summary>
public sealed class SignInHint : Component
{
    private Label _hint = null!;
    private Button _button = null!;
    private CheckSignIn? _calendar;
    private Follower<bool> _allowed;
    private string? _errorShown;

    public void Bind(Label hint, Button button, CheckSignIn? calendar = null)
    {
        _hint = hint;
        _button = button;
        _calendar = calendar;
    }

    protected override void Update()
    {
        var error = _calendar?.SaveError;
        var allowedChanged = _allowed.Changed(_GAME_.TODAY_ALLOW_SIGN_IN);
        if (!allowedChanged && ReferenceEquals(error, _errorShown))
            return;
        _errorShown = error;
        // A sign-in that was not stored says why; the button stays usable to try again.
        _hint.Text = error ?? (_GAME_.TODAY_ALLOW_SIGN_IN ? "今日可签到" : "已签到，明日再来");
        _button.Interactable = _GAME_.TODAY_ALLOW_SIGN_IN;
    }
}
