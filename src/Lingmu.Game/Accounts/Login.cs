using System.Globalization;
using Lingmu.Engine.Media;
using Lingmu.Engine.Net;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Localization;
using Lingmu.Game.Online;
using Lingmu.Game.Persistence;
using Lingmu.Game.Scenes;

namespace Lingmu.Game.Accounts;

/// <summary>
/// The login screen: sign-up, log-in with "remember me", and password reset against the backend.
/// Each outcome is logged and also told to the player in <see cref="message"/>. A remembered,
/// still valid session skips the forms. A form's button stays disabled while its request is out,
/// so a double press cannot start two sessions or load the game twice. While the backend is still
/// starting (<see cref="BackendConnection"/>) the screen says so and a press waits for it.
/// </summary>
public sealed class Login : Component
{
    public RegisterGroup registerGroup = null!;
    public LoginGroup loginGroup = null!;
    public ResetGroup resetGroup = null!;

    /// <summary>The three forms' containers, shown one at a time.</summary>
    public SceneObject registerForm = null!;
    public SceneObject loginForm = null!;
    public SceneObject resetForm = null!;

    /// <summary>Where the player reads the outcome.</summary>
    public Label message = null!;

    private static readonly Color ErrorColor = Palette.Cinnabar;
    private static readonly Color InfoColor = Palette.Jade;

    /// <summary>The game's language, sent with a reset request so the mail and its page speak it.</summary>
    public string language = "zh";

    private bool _leaving;
    private GameText _text = null!;
    private Action _showAgain = null!;
    // The outcome line, written again on a language switch.
    private Func<string>? _told;

    public LoginForm Shown { get; private set; }

    /// <summary>After a form is shown (the scene marks its tab).</summary>
    public event Action<LoginForm>? FormShown;

    protected override void Awake()
    {
        _text = Host.Services.Get<GameText>();
        _showAgain = ShowAgain;
        _text.Changed += _showAgain;
        language = GameLanguages.Code(_text.Language);
    }

    protected override void OnDestroy() => _text.Changed -= _showAgain;

    private void ShowAgain()
    {
        language = GameLanguages.Code(_text.Language);
        if (_told is not null)
            message.Text = _told();
    }

    protected override void Start()
    {
        Init();
        var session = AccountSession.For(Host);
        if (session.LoginNotice is { } notice)
        {
            // Back from the game: a log-out, or a session ended elsewhere.
            session.LoginNotice = null;
            ShowForm(LoginForm.Login);
            Tell(notice, notice == PlayerMessages.LoggedOut ? InfoColor : ErrorColor);
        }
        else if (OnlineAccess.DropOversizedToken(Host))
        {
            ShowForm(LoginForm.Login);
            Tell(PlayerMessages.TokenDropped, ErrorColor);
        }
        else if (OnlineAccess.RememberedToken(Host.Prefs) is not null && (Connecting() is not null || Client() is not null))
        {
            // The forms wait until the remembered session is known to be invalid.
            SetFormsVisible(false);
            Tell(PlayerMessages.Checking, InfoColor);
            AfterConnecting(() =>
            {
                if (Client() is not null)
                    CheckLoginSession();
                else
                    ShowForm(LoginForm.Login);
            });
        }
        else
        {
            ShowForm(LoginForm.Login);
        }
        AfterConnecting(() =>
        {
            if (message.Text == _text[PlayerMessages.Connecting])
            {
                _told = null;
                message.Text = "";
            }
        });
    }

    /// <summary>Attaches the button handlers, Enter to submit and Tab between the fields.</summary>
    public void Init()
    {
        registerGroup.btn.AddListener(OnRegister);
        loginGroup.btn.AddListener(OnLogin);
        resetGroup.btn.AddListener(OnReset);
        Chain(registerGroup.user, registerGroup.password);
        Chain(loginGroup.user, loginGroup.password);
        resetGroup.user.Next = resetGroup.user;
        SubmitWith(registerGroup.btn, registerGroup.user, registerGroup.password);
        SubmitWith(loginGroup.btn, loginGroup.user, loginGroup.password);
        SubmitWith(resetGroup.btn, resetGroup.user);
    }

    public void ShowForm(LoginForm form)
    {
        Shown = form;
        _told = null;
        message.Text = "";
        if (Connecting() is not null)
            // The status line while the backend is still starting beside the first frames.
            Tell(PlayerMessages.Connecting, InfoColor);
        SetFormsVisible(true);
        if (form == LoginForm.Login && loginGroup.user.Text.Length == 0)
            loginGroup.user.Text = AccountSession.LastEmail(Host.Prefs);
        var focus = form switch
        {
            LoginForm.Register => registerGroup.user,
            LoginForm.Reset => resetGroup.user,
            _ when loginGroup.user.Text.Length > 0 => loginGroup.password,
            _ => loginGroup.user,
        };
        focus.Focus();
        FormShown?.Invoke(form);
    }

    public void SignUpByEmail(string email, string password)
    {
        if (HoldUntilConnected(registerGroup.btn, () => SignUpByEmail(email, password)))
            return;
        if (Client() is not { } client)
        {
            Offline("error while creating user-->");
            return;
        }
        registerGroup.btn.Interactable = false;
        FrameAwait.Run(this, client.SignUpAsync(email, password), result =>
        {
            registerGroup.btn.Interactable = true;
            if (result.Success)
            {
                Host.Log.Info("user created successfully");
                Host.Prefs.SetString(OnlineAccess.NewAccountKey, result.Value.PlayerId.ToString(CultureInfo.InvariantCulture));
                loginGroup.user.Text = email;
                loginGroup.password.Text = "";
                ShowForm(LoginForm.Login);
                loginGroup.password.Focus();
                Tell(PlayerMessages.SignedUp, InfoColor);
            }
            else
            {
                Host.Log.Info("error while creating user-->" + result.Error.Message);
                Tell(() => PlayerMessages.For(result.Error, _text), ErrorColor);
            }
        }, "sign up");
    }

    public void SignInByEmail(string email, string password, bool rememberMe)
    {
        if (HoldUntilConnected(loginGroup.btn, () => SignInByEmail(email, password, rememberMe)))
            return;
        if (Client() is not { } client)
        {
            Offline("error while logging in");
            return;
        }
        loginGroup.btn.Interactable = false;
        FrameAwait.Run(this, LogInAndStartSession(client, email, password, rememberMe), outcome =>
        {
            loginGroup.btn.Interactable = true;
            if (outcome.Session is { Player: { } player } && outcome.Token is { } token)
            {
                if (rememberMe)
                    OnlineAccess.Remember(Host.Prefs, token);
                else
                    OnlineAccess.Forget(Host.Prefs);
                StoreIdentity(player);
                AccountSession.RememberEmail(Host.Prefs, email);
                if (Host.Prefs.GetString(OnlineAccess.NewAccountKey, "") == player.PlayerId.ToString(CultureInfo.InvariantCulture))
                    MarkNewPlayer();
                LoadScene();
            }
            else if (outcome.LoginError is { } loginError)
            {
                Host.Log.Info("error while logging in");
                Tell(() => PlayerMessages.For(loginError, _text), ErrorColor);
            }
            else if (outcome.SessionError is { } sessionError)
            {
                Host.Log.Info("error while starting session");
                Tell(sessionError.IsUnreachable ? PlayerMessages.Offline : PlayerMessages.SessionFailed, ErrorColor);
            }
        }, "log in");
    }

    public void ResetPassword(string email)
    {
        if (HoldUntilConnected(resetGroup.btn, () => ResetPassword(email)))
            return;
        if (Client() is not { } client)
        {
            Offline("error requesting password reset");
            return;
        }
        resetGroup.btn.Interactable = false;
        FrameAwait.Run(this, client.RequestPasswordResetAsync(email, language), result =>
        {
            resetGroup.btn.Interactable = true;
            if (result.Success)
            {
                Host.Log.Info("requested password reset successfully");
                Tell(PlayerMessages.ResetSent, InfoColor);
            }
            else
            {
                Host.Log.Info("error requesting password reset");
                Tell(() => PlayerMessages.For(result.Error, _text), ErrorColor);
            }
        }, "password reset");
    }

    /// <summary>Checks the remembered session; a valid one enters the game, otherwise the forms show.</summary>
    public void CheckLoginSession()
    {
        if (Client() is not { } client)
        {
            Host.Log.Info("session is NOT valid, we should show the login form");
            ShowForm(LoginForm.Login);
            return;
        }
        FrameAwait.Run(this, client.GetSessionAsync(), result =>
        {
            if (result.Success && result.Value.Player is { } player)
            {
                Host.Log.Info("session is valid, you can start a game session");
                StoreIdentity(player);
                LoadScene();
                return;
            }
            Host.Log.Info("session is NOT valid, we should show the login form");
            ShowForm(LoginForm.Login);
            if (result.Error is { IsUnreachable: true })
            {
                // The server may be down, the session still good: keep it for the next try.
                Tell(PlayerMessages.Offline, ErrorColor);
                return;
            }
            OnlineAccess.Forget(Host.Prefs);
            client.SessionToken = null;
            Tell(PlayerMessages.SessionExpired, ErrorColor);
        }, "session check");
    }

    /// <summary>Leaves for the game scene; the login scene's audio manager goes first.</summary>
    public void LoadScene()
    {
        if (_leaving)
            return;
        _leaving = true;
        foreach (var audio in Host.Scenes.FindObjectsOfType<AudioManage>(includeInactive: true))
        {
            // The bus outlives the scene: the login scene's manager must not hear the game's sounds.
            if (audio.SceneObject.Scene != SceneObject.Scene)
                continue;
            EventManager.RemoveEvent("AudioSource", audio);
            Host.Scenes.Destroy(audio.SceneObject);
        }
        Host.Scenes.LoadScene(GameScenes.Game);
    }

    private static async Task<LoginOutcome> LogInAndStartSession(BackendClient client, string email, string password, bool remember)
    {
        var login = await client.LogInAsync(email, password, remember).ConfigureAwait(false);
        if (!login.Success)
            return new LoginOutcome(null, null, login.Error, null);
        // The session step: the new token must hold before the game trusts it.
        var session = await client.GetSessionAsync(login.Value.Token).ConfigureAwait(false);
        return session.Success
            ? new LoginOutcome(login.Value.Token, session.Value, null, null)
            : new LoginOutcome(null, null, null, session.Error);
    }

    // The new account's own progress says it is new; the device forgets the sign-up in the same step.
    private void MarkNewPlayer()
    {
        try
        {
            Host.Services.Get<Persistence.PlayerProgress>().Commit(change =>
            {
                change.SetInt("IS_NEW_PLAYER", 1);
                change.Device.Delete(OnlineAccess.NewAccountKey);
            });
        }
        catch (Persistence.SaveFailedException)
        {
            // Logged by the progress; the sign-up stays remembered and the next log-in marks it.
        }
    }

    private void StoreIdentity(BackendPlayer player)
    {
        var prefs = Host.Prefs;
        // The machine's own zone unless the host pins one (tests do).
        var zone = Host.Services.TryGet<TimeZoneInfo>() ?? TimeZoneInfo.Local;
        PlayerIdentity.Write(prefs, player.PlayerId);
        prefs.SetString("PLAYER_ULID", player.Ulid);
        prefs.SetString("PLAYER_UID", player.Uid);
        prefs.SetString("PLAYER_NAME", player.Name);
        prefs.SetString("CREATEAT", TimeZoneInfo.ConvertTime(player.CreatedAt, zone).DateTime.ToString(CultureInfo.CurrentCulture));
    }

    private void OnRegister()
    {
        Host.Log.Info("注册！");
        SignUpByEmail(registerGroup.user.Text.Trim(), registerGroup.password.Text.Trim());
    }

    private void OnLogin()
    {
        var remember = loginGroup.toggle.IsOn;
        Host.Log.Info("是否记住...=>" + (remember ? "True" : "False"));
        SignInByEmail(loginGroup.user.Text.Trim(), loginGroup.password.Text.Trim(), remember);
    }

    private void OnReset() => ResetPassword(resetGroup.user.Text.Trim());

    private BackendClient? Client() => OnlineAccess.Client(Host);

    /// <summary>The backend still starting beside the first frames, or null once it is up or known down.</summary>
    private BackendConnection? Connecting() => Host.Services.TryGet<BackendConnection>() is { Connecting: true } connection ? connection : null;

    private void AfterConnecting(Action then)
    {
        if (Connecting() is not { } connection)
        {
            then();
            return;
        }
        connection.WhenSettled(() =>
        {
            if (!IsDestroyed)
                then();
        });
    }

    // A press while the backend starts waits for it, the button busy meanwhile as during a request.
    private bool HoldUntilConnected(Button button, Action press)
    {
        if (Connecting() is null)
            return false;
        Host.Log.Info("the press waits for the backend to start");
        button.Interactable = false;
        AfterConnecting(() =>
        {
            button.Interactable = true;
            press();
        });
        return true;
    }

    private void Offline(string logLine)
    {
        Host.Log.Info(logLine);
        Tell(PlayerMessages.Offline, ErrorColor);
    }

    private void Tell(string text, Color color) => Tell(() => PlayerMessages.In(_text, text), color);

    private void Tell(Func<string> text, Color color)
    {
        _told = text;
        message.Text = text();
        message.Color = color;
    }

    private void SetFormsVisible(bool visible)
    {
        registerForm.SetActive(visible && Shown == LoginForm.Register);
        loginForm.SetActive(visible && Shown == LoginForm.Login);
        resetForm.SetActive(visible && Shown == LoginForm.Reset);
    }

    private static void Chain(TextInput first, TextInput second)
    {
        first.Next = second;
        second.Next = first;
    }

    private static void SubmitWith(Button button, params TextInput[] inputs)
    {
        foreach (var input in inputs)
            input.Submitted += _ =>
            {
                if (button.Interactable && button.IsActiveAndEnabled)
                    button.Click();
            };
    }

    private sealed record LoginOutcome(string? Token, SessionStatus? Session, BackendError? LoginError, BackendError? SessionError);
}
