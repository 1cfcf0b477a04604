/*
 * Covers signing up, logging in, resetting a password and resuming a remembered session, judged by
 * the message shown, the log lines and what is left in the preferences. Helpers fill the form
 * fields and click, which starts a request; its outcome arrives as frames run, so tests wait on
 * the log, the message or the scene. Tests that need stored state close one game and start
 * another, which reads the same preferences. Faults come from a refusing port or from a handler
 * placed in the HTTP path.
 */
using System.Net;
using Lingmu.Engine.Net;
using Lingmu.Engine.Ui;
using Lingmu.Game.Accounts;
using Lingmu.Game.Online;
using Lingmu.Game.Scenes;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Accounts;

/// <summary>The login screen against the real backend on loopback.</summary>
public sealed class LoginTests(LoopbackBackend backend) : IClassFixture<LoopbackBackend>, IDisposable
{
    private const string Password = "correct-horse-9";

    private readonly OnlineGames _games = new("login");

    public void Dispose() => _games.Dispose();

    private OnlineGame Start(Uri? server = null)
    {
        var game = _games.Start(server ?? backend.BaseAddress).Login();
        game.Game.Frames(2);
        return game;
    }

    private void Close(OnlineGame game) => _games.Close(game);

    private static void Type(OnlineGame game, string name, string text) => game.Find<TextInput>(name).Text = text;

    private static void Click(OnlineGame game, string name) => game.Find<Button>(name).Click();

    /// <summary>
    /// The address is typed with spaces around it but returned bare, and a later check expects the
    /// bare one in the login form, so the form has to trim it. Returns once the success line is
    /// logged.
    /// </summary>
    private string SignUp(OnlineGame game, string? email = null)
    {
        email ??= LoopbackBackend.NewEmail();
        Click(game, "ShowRegister");
        Type(game, "RegisterEmail", "  " + email + "  ");
        Type(game, "RegisterPassword", Password);
        Click(game, "RegisterButton");
        game.UntilLog("user created successfully");
        return email;
    }

    /// <summary>
    /// Returns right after the click without waiting, so callers can look at the locked button or
    /// choose which outcome to wait for.
    /// </summary>
    private static void LogIn(OnlineGame game, string email, string password, bool remember)
    {
        Click(game, "ShowLogin");
        Type(game, "LoginEmail", email);
        Type(game, "LoginPassword", password);
        game.Find<Toggle>("RememberToggle").IsOn = remember;
        Click(game, "LoginButton");
    }

    [Fact]
    public void A_reply_arriving_after_the_login_screen_is_gone_does_nothing()
    {
        // Set by the handler as the reply passes through, so the test knows that one exists while
        // the game has not yet had a frame to act on it.
        var answered = new ManualResetEventSlim();
        using var handler = new InterceptingHandler
        {
            Rewrite = (_, response) =>
            {
                answered.Set();
                return Task.FromResult(response);
            },
        };
        var game = _games.Start(backend.BaseAddress, handler).Login();
        game.Game.Frames(2);
        Click(game, "ShowRegister");
        Type(game, "RegisterEmail", LoopbackBackend.NewEmail());
        Type(game, "RegisterPassword", Password);
        Click(game, "RegisterButton");

        // The scene is swapped while the sign-up is still out; no frame runs between the click and
        // this load, so the login screen cannot handle the reply first.
        game.Game.Host.Scenes.LoadSceneNow(GameScenes.Game);
        Assert.True(answered.Wait(TimeSpan.FromSeconds(20)), "the sign-up was answered");
        // A second of frames gives the late reply its chance to be handled; neither the success
        // line nor an error about the sign-up may follow.
        game.Seconds(1);

        Assert.DoesNotContain("user created successfully", game.Log.Texts());
        Assert.DoesNotContain(game.Log.Texts(Lingmu.Engine.Logging.LogLevel.Error), t => t.Contains("'sign up'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_first_log_in_after_sign_up_stores_the_identity_remembers_the_session_and_enters_as_a_new_player()
    {
        var game = Start();
        var email = SignUp(game);
        Assert.Equal("注册成功，请登录。", game.Find<Label>("LoginMessage").Text);
        Assert.Equal(email, game.Find<TextInput>("LoginEmail").Text);

        LogIn(game, email, Password, remember: true);
        // Checked before any further frame: the click itself locks the button, so a later wait for
        // its return cannot pass too early.
        Assert.False(game.Find<Button>("LoginButton").Interactable);
        game.Until(() => game.Game.Host.Scenes.Active.BuildIndex == GameScenes.Game, "the game scene");

        var prefs = game.Game.Host.Prefs;
        Assert.Contains("是否记住...=>True", game.Log.Texts());
        Assert.Matches("^[0-9]+$", prefs.GetString("PLAYER_ID"));
        Assert.NotEmpty(prefs.GetString("PLAYER_ULID"));
        Assert.NotEmpty(prefs.GetString("PLAYER_UID"));
        Assert.NotEmpty(prefs.GetString("CREATEAT"));
        Assert.Equal(game.Client.SessionToken, OnlineAccess.RememberedToken(prefs));
        game.UntilLog("init upload complete.");
        // Looked at once the first upload is done, so the log covers the log-in and the sync;
        // neither the password nor the token may occur in any line.
        Assert.DoesNotContain(game.Log.Texts(), t => t.Contains(Password, StringComparison.Ordinal) || t.Contains(game.Client.SessionToken!, StringComparison.Ordinal));
    }

    /// <summary>
    /// The fourth value picks the server: "down" leads to a port that refuses connections, empty to
    /// the loopback backend. The action text also steers the test, whose branches compare it whole
    /// and look at how it begins and ends, so rewording a row can change its path.
    /// </summary>
    public static TheoryData<string, string, string, string> Failures => new()
    {
        // form action, log line, player message
        { "sign up with a malformed address", "error while creating user-->", "邮箱格式不正确。", "" },
        { "sign up with a short password", "error while creating user-->", "密码至少需要 8 个字符。", "" },
        { "sign up with a guessable password", "error while creating user-->", "密码太容易被猜到：这是常见密码之一。请换个更长、更少见的密码。", "" },
        { "sign up twice", "error while creating user-->", "该邮箱已注册，请直接登录。", "" },
        { "log in with a wrong password", "error while logging in", "邮箱或密码错误。", "" },
        { "log in to a server that is down", "error while logging in", "无法连接服务器，请稍后再试。", "down" },
        { "reset a password", "requested password reset successfully", "若该邮箱已注册，重置邮件已发出，请查收邮箱。", "" },
        { "reset with a malformed address", "error requesting password reset", "邮箱格式不正确。", "" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_outcome_is_logged_with_its_line_and_shown_to_the_player(string action, string logLine, string shown, string server)
    {
        var game = Start(server == "down" ? new Uri("http://127.0.0.1:" + RefusingPort.Shared.Port + "/") : null);
        // Signing up needs a server, so the row with none takes an unused address. The others
        // start with a registered one, which is what makes a second sign-up with it fail.
        var email = server == "down" ? LoopbackBackend.NewEmail() : SignUp(game);
        // Marks where the sign-up's own lines end, so they cannot satisfy the checks below.
        var before = game.Log.Lines.Count;
        switch (action)
        {
            case "sign up with a malformed address" or "sign up with a short password" or "sign up with a guessable password" or "sign up twice":
                Click(game, "ShowRegister");
                // "sign up twice" takes the defaults here: the registered address with a good
                // password, so the duplicate is the one thing wrong.
                Type(game, "RegisterEmail", action.EndsWith("address", StringComparison.Ordinal) ? "not-an-address" : email);
                Type(game, "RegisterPassword", action switch
                {
                    "sign up with a short password" => "short",
                    "sign up with a guessable password" => "password123",
                    _ => Password,
                });
                Click(game, "RegisterButton");
                break;
            case "log in with a wrong password" or "log in to a server that is down":
                LogIn(game, email, "wrong-password-1", remember: false);
                break;
            default:
                Click(game, "ShowReset");
                Type(game, "ResetEmail", action.EndsWith("address", StringComparison.Ordinal) ? "nope" : email);
                Click(game, "ResetButton");
                break;
        }
        // The sign-up's message may still be showing, so new log lines are needed as well. A
        // log-in first writes its remember line, hence more than one there; the other actions need
        // just one.
        game.Until(() => game.Find<Label>("LoginMessage").Text.Length > 0 && game.Log.Lines.Count > before + (action.StartsWith("log", StringComparison.Ordinal) ? 1 : 0), "an outcome");

        var newLines = game.Log.Texts().Skip(before).ToList();
        Assert.Contains(newLines, t => t.StartsWith(logLine, StringComparison.Ordinal));
        Assert.Equal(shown, game.Find<Label>("LoginMessage").Text);
        Assert.Equal(GameScenes.Login, game.Game.Host.Scenes.Active.BuildIndex);
        Assert.Null(OnlineAccess.RememberedToken(game.Game.Host.Prefs));
        Assert.True(game.Find<Button>("LoginButton").Interactable || action.StartsWith("sign", StringComparison.Ordinal) || action.StartsWith("reset", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_remembered_session_skips_the_forms_and_a_revoked_one_shows_them_and_is_forgotten()
    {
        var first = Start();
        var email = SignUp(first);
        LogIn(first, email, Password, remember: true);
        first.Until(() => first.Game.Host.Scenes.Active.BuildIndex == GameScenes.Game, "the game scene");
        first.Quit();
        Close(first);

        var second = Start();
        // The forms are already hidden while the stored session is being checked, before its
        // outcome is known.
        Assert.False(second.Find<TextInput>("LoginEmail").IsActiveAndEnabled);
        second.Until(() => second.Game.Host.Scenes.Active.BuildIndex == GameScenes.Game, "the game scene");
        Assert.Contains("session is valid, you can start a game session", second.Log.Texts());
        // Logging out ends the session at the backend: the next start must not trust the stored token.
        // It ends from outside once the game has quit, or the running game would notice first and forget it.
        var token = second.Client.SessionToken!;
        second.Quit();
        Close(second);
        using var outside = new HttpClient();
        Assert.True((await new BackendClient(outside, backend.BaseAddress) { SessionToken = token }.LogOutAsync()).Success);

        var third = Start();
        third.Until(() => third.Log.Contains("session is NOT valid"), "the session check");
        Assert.Contains("session is NOT valid, we should show the login form", third.Log.Texts());
        Assert.True(third.Find<TextInput>("LoginEmail").IsActiveAndEnabled);
        Assert.Equal("登录已过期，请重新登录。", third.Find<Label>("LoginMessage").Text);
        Assert.Null(OnlineAccess.RememberedToken(third.Game.Host.Prefs));
        Assert.NotEqual(token, third.Client.SessionToken);
    }

    [Fact]
    public void A_remembered_session_is_kept_when_the_server_cannot_be_reached_and_a_log_in_without_remember_forgets_it()
    {
        var game = Start();
        // A string the backend never issued: the offline game cannot ask about it, and the online
        // one is told that it is not valid.
        game.Game.Host.Prefs.SetString(OnlineAccess.SessionTokenKey, "remembered-token");
        Close(game);

        var offline = Start(new Uri("http://127.0.0.1:" + RefusingPort.Shared.Port + "/"));
        offline.Until(() => offline.Log.Contains("session is NOT valid"), "the session check");
        Assert.Equal("无法连接服务器，请稍后再试。", offline.Find<Label>("LoginMessage").Text);
        // An unreachable server gives the same log line as a rejected session, but it proves
        // nothing about the token, so the token stays.
        Assert.Equal("remembered-token", OnlineAccess.RememberedToken(offline.Game.Host.Prefs));
        Close(offline);

        var online = Start();
        online.Until(() => online.Log.Contains("session is NOT valid"), "the session check");
        var email = SignUp(online);
        LogIn(online, email, Password, remember: false);
        online.Until(() => online.Game.Host.Scenes.Active.BuildIndex == GameScenes.Game, "the game scene");
        Assert.Contains("是否记住...=>False", online.Log.Texts());
        Assert.Null(OnlineAccess.RememberedToken(online.Game.Host.Prefs));
        // The session lives on in the client for this run, although nothing is stored for the
        // next.
        Assert.NotNull(online.Client.SessionToken);
    }

    [Fact]
    public void An_oversized_remembered_token_is_dropped_with_a_message_saying_so()
    {
        var game = Start();
        // 10 times 1024 times 1024 is 10485760 characters, the length the log line below must
        // give.
        game.Game.Host.Prefs.SetString(OnlineAccess.SessionTokenKey, new string('x', 10 * 1024 * 1024));
        Close(game);

        var next = Start();
        // A few frames suffice, without waiting for a reply: the stored value is judged by its
        // length and must not be reported as an unreachable server.
        next.Game.Frames(5);

        Assert.Equal("保存的登录信息已损坏，已清除，请重新登录。", next.Find<Label>("LoginMessage").Text);
        Assert.Contains(next.Log.Texts(), t => t.Contains("is 10485760 characters long", StringComparison.Ordinal) && t.Contains("dropped", StringComparison.Ordinal));
        Assert.DoesNotContain(next.Log.Texts(), t => t.Contains("cannot reach the server", StringComparison.Ordinal));
        Assert.False(next.Game.Host.Prefs.HasKey(OnlineAccess.SessionTokenKey));
        Assert.True(next.Find<Button>("LoginButton").SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Password_fields_are_masked_tab_moves_between_fields_and_enter_submits_the_form()
    {
        var game = Start();
        var email = game.Find<TextInput>("LoginEmail");
        var password = game.Find<TextInput>("LoginPassword");
        Assert.True(password.IsPassword && game.Find<TextInput>("RegisterPassword").IsPassword);
        Assert.False(email.IsPassword);

        email.Focus();
        email.FocusNext();
        Assert.True(password.IsFocused);
        // The form has two fields, so going past the last wraps to the first, and going backwards
        // from the first wraps to the last.
        password.FocusNext();
        Assert.True(email.IsFocused);
        email.FocusNext(backwards: true);
        Assert.True(password.IsFocused);

        password.Text = "whatever-1";
        // Submit acts as the log-in button does: it writes the remember line and locks the button
        // at once. While that request is out, the second Submit below adds no further remember
        // line.
        password.Submit();
        Assert.Contains("是否记住...=>False", game.Log.Texts());
        Assert.False(game.Find<Button>("LoginButton").Interactable);
        // Enter again while the request is out sends nothing more.
        password.Submit();
        Assert.Single(game.Log.Texts(), t => t.StartsWith("是否记住", StringComparison.Ordinal));
    }

    [Fact]
    public void Too_many_wrong_passwords_tell_the_player_how_long_to_wait()
    {
        var game = Start();
        var email = SignUp(game);
        // Eight tries at most, ending early once the limit message shows. Each round waits for the
        // button to unlock, since a submit while a request is out is ignored.
        for (var i = 0; i < 8 && !game.Find<Label>("LoginMessage").Text.StartsWith("尝试次数过多", StringComparison.Ordinal); i++)
        {
            LogIn(game, email, "wrong-password-" + i, remember: false);
            game.Until(() => game.Find<Button>("LoginButton").Interactable, "the answer");
        }

        Assert.Matches("^尝试次数过多，请 [0-9]+ 秒后再试。$", game.Find<Label>("LoginMessage").Text);
        Assert.Equal("error while logging in", game.Log.Texts()[^1]);
    }

    [Fact]
    public void A_log_in_whose_session_step_fails_logs_only_that_and_changes_nothing()
    {
        var first = Start();
        var email = SignUp(first);
        Close(first);
        // Breaks the session step alone: a request to its path is answered with 503, and null lets
        // other requests, the log-in among them, go through.
        var handler = new InterceptingHandler
        {
            Intercept = r => r.RequestUri!.AbsolutePath.EndsWith("/api/accounts/session", StringComparison.Ordinal)
                ? new HttpResponseMessage(HttpStatusCode.ServiceUnavailable)
                : null,
        };
        var game = _games.Start(backend.BaseAddress, handler).Login();
        game.Game.Frames(2);
        // The default covers a missing id, so the later comparison also holds when nothing was
        // stored at all, and fails if an id has been written since.
        var idBefore = game.Game.Host.Prefs.GetString("PLAYER_ID", "none");

        LogIn(game, email, Password, remember: true);
        game.UntilLog("error while starting session");

        Assert.DoesNotContain("error while logging in", game.Log.Texts());
        Assert.Equal("无法开始游戏会话，请重试。", game.Find<Label>("LoginMessage").Text);
        Assert.Equal(idBefore, game.Game.Host.Prefs.GetString("PLAYER_ID", "none"));
        Assert.Null(OnlineAccess.RememberedToken(game.Game.Host.Prefs));
        Assert.Equal(GameScenes.Login, game.Game.Host.Scenes.Active.BuildIndex);
    }
}
