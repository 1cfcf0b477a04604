using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;

namespace Lingmu.Game.SignIn;

/// <summary>Tells the player whether today's sign-in is still open, and greys the button once it is used.</summary>
public sealed class SignInHint : Component
{
    private Label _hint = null!;
    private Button _button = null!;
    private Follower<bool> _allowed;

    public void Bind(Label hint, Button button)
    {
        _hint = hint;
        _button = button;
    }

    protected override void Update()
    {
        if (!_allowed.Changed(_GAME_.TODAY_ALLOW_SIGN_IN))
            return;
        _hint.Text = _GAME_.TODAY_ALLOW_SIGN_IN ? "今日可签到" : "已签到，明日再来";
        _button.Interactable = _GAME_.TODAY_ALLOW_SIGN_IN;
    }
}
