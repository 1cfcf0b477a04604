/*
 * Runs the login screen with a connection that has not settled yet, then settles it with or
 * without a client and checks what becomes of the status line, a waiting press and a remembered
 * session. Open fills the services and loads the scene with no client among them, Connect plays
 * the end of the start-up, and Until runs frames until a reply shows. Each test opens the screen
 * before connecting.
 */
using Lingmu.Engine.Net;
using Lingmu.Engine.Ui;
using Lingmu.Game.Accounts;
using Lingmu.Game.Online;
using Lingmu.Game.Scenes;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Accounts;

/// <summary>The login screen drawn while the backend is still starting: it says so, and a press waits for it.</summary>
public sealed class LoginConnectingTests(LoopbackBackend backend) : IClassFixture<LoopbackBackend>, IDisposable
{
    private const string Connecting = "正在连接…";
    private const string Password = "correct-horse-9";

    private readonly TestGame _game = new();
    private readonly HttpClient _http = new();
    private readonly BackendConnection _connection = new();

    public void Dispose()
    {
        _game.Dispose();
        _http.Dispose();
    }

    private string Message => Find<Label>("LoginMessage").Text;

    private T Find<T>(string name) where T : class =>
        _game.Host.Scenes.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} named {name}");

    private void Open()
    {
        // The services go in before the scene that uses them is loaded, and the client is left out
        // so that the screen meets an unsettled connection.
        _game.Host.Services.Add(_http);
        _game.Host.Services.Add(new PendingWork());
        _game.Host.Services.Add(_connection);
        _game.Host.Scenes.LoadSceneNow(GameScenes.Login);
        _game.Frames(2);
    }

    // What the start does once the backend is up: the client joins the services, then the connection settles.
    private void Connect(bool up)
    {
        if (up)
            _game.Host.Services.Add(new BackendClient(_http, backend.BaseAddress));
        // Settling happens in both cases: with no client among the services, it means that the
        // backend cannot be had.
        _connection.Settle();
    }

    private void Until(Func<bool> done, string what)
    {
        // Real time limits the wait, as the HTTP reply comes from a live backend; the short sleep
        // gives it time to arrive between frames, and a timeout prints the log.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"not within 20 s: {what}; log:\n{string.Join("\n", _game.Log.Texts())}");
            _game.Frames(1);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Logging in ends in an error line because the fresh address was never signed up; reaching
    /// that outcome still proves that the held request went on.
    /// </summary>
    [Theory]
    [InlineData("RegisterButton", "user created successfully")]
    [InlineData("LoginButton", "error while logging in")]
    [InlineData("ResetButton", "requested password reset successfully")]
    public void A_press_while_connecting_waits_busy_for_the_backend_and_then_goes(string button, string outcome)
    {
        Open();
        Assert.Equal(Connecting, Message);
        var email = LoopbackBackend.NewEmail();
        var form = button switch { "RegisterButton" => "ShowRegister", "ResetButton" => "ShowReset", _ => "ShowLogin" };
        Find<Button>(form).Click();
        // Another tab keeps the line: the backend is still starting.
        Assert.Equal(Connecting, Message);
        // Field names follow from the button's: RegisterButton gives RegisterEmail and
        // RegisterPassword. The reset form gets no password.
        Find<TextInput>(button.Replace("Button", "Email", StringComparison.Ordinal)).Text = email;
        if (button != "ResetButton")
            Find<TextInput>(button.Replace("Button", "Password", StringComparison.Ordinal)).Text = Password;

        Find<Button>(button).Click();
        _game.Frames(10);

        // Ten frames on, the button is still locked and no outcome is logged, so the press is
        // being held rather than failed.
        Assert.False(Find<Button>(button).Interactable);
        Assert.DoesNotContain(_game.Log.Texts(), t => t == outcome);

        Connect(up: true);
        Until(() => _game.Log.Contains(outcome), outcome);
        Until(() => Find<Button>(button).Interactable, "the button back");
        Assert.NotEqual(Connecting, Message);
    }

    [Fact]
    public void The_connecting_line_follows_a_language_switch_and_goes_for_good_once_connected()
    {
        Open();
        var text = _game.Host.Services.Get<Lingmu.Game.Localization.GameText>();
        text.Use(Lingmu.Game.Localization.GameLanguage.English);
        Assert.Equal("Connecting…", Message);
        Connect(up: true);
        Until(() => Message != "Connecting…", "the line gone");
        Assert.Equal("", Message);
        // A switch afterwards does not bring it back.
        text.Use(Lingmu.Game.Localization.GameLanguage.Chinese);
        Assert.Equal("", Message);
    }

    [Fact]
    public void Without_a_backend_the_line_goes_and_a_waiting_press_says_the_server_cannot_be_reached()
    {
        Open();
        Find<TextInput>("LoginEmail").Text = "someone@example.com";
        Find<TextInput>("LoginPassword").Text = Password;
        Find<Button>("LoginButton").Click();
        _game.Frames(2);
        // The press is held here too; once the connection settles without a client it fails as it
        // would for an unreachable server, and the button comes back.
        Assert.DoesNotContain("error while logging in", _game.Log.Texts());

        Connect(up: false);
        _game.Frames(2);

        Assert.Equal("无法连接服务器，请稍后再试。", Message);
        Assert.Contains("error while logging in", _game.Log.Texts());
        Assert.True(Find<Button>("LoginButton").Interactable);
    }

    [Fact]
    public void The_line_goes_once_connected_and_the_forms_work_as_ever()
    {
        Open();
        Assert.Equal(Connecting, Message);
        Assert.True(Find<Button>("LoginButton").Interactable);

        Connect(up: true);
        _game.Frames(1);

        Assert.Equal("", Message);
        // No press was made, so the line about a waiting press must be missing.
        Assert.DoesNotContain("the press waits for the backend to start", _game.Log.Texts());
    }

    [Fact]
    public void A_remembered_session_is_checked_only_once_connected()
    {
        // Stored before the screen opens, so that the screen finds a remembered session to check.
        _game.Host.Prefs.SetString(OnlineAccess.SessionTokenKey, "a-session-the-server-never-gave");
        Open();
        _game.Frames(10);

        Assert.Equal("正在验证登录状态…", Message);
        Assert.False(_game.Host.Scenes.Find("LoginForm")!.ActiveInHierarchy);
        // No verdict may be logged yet: both the valid and the NOT valid line begin with these
        // words.
        Assert.DoesNotContain(_game.Log.Texts(), t => t.StartsWith("session is", StringComparison.Ordinal));

        Connect(up: true);
        Until(() => _game.Log.Contains("session is NOT valid, we should show the login form"), "the session check");
        _game.Frames(1);

        Assert.Equal("登录已过期，请重新登录。", Message);
        Assert.True(_game.Host.Scenes.Find("LoginForm")!.ActiveInHierarchy);
        Assert.False(_game.Host.Prefs.HasKey(OnlineAccess.SessionTokenKey));
    }
}
