/*
 * Plays whole account stories through the game's own screens: each test signs up a fresh address
 * over plain HTTP, starts a game and then works on its session, progress or mail to see what the
 * game shows, logs and stores. The backend is shared by the tests, so a new address for each keeps
 * their data apart. Session loss is staged with a second client that holds the game's token, and
 * the waits run the game until the expected scene or state appears.
 */
using Lingmu.Engine.Net;
using Lingmu.Engine.Ui;
using Lingmu.Game.Accounts;
using Lingmu.Game.Chat;
using Lingmu.Game.CloudSave;
using Lingmu.Game.Core;
using Lingmu.Game.Online;
using Lingmu.Game.Persistence;
using Lingmu.Game.Scenes;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Accounts;

/// <summary>Log-out, a session ended elsewhere and the cloud icon, against the real backend on loopback.</summary>
public sealed class AccountTests(LoopbackBackend backend) : IClassFixture<LoopbackBackend>, IDisposable
{
    private const string Password = "correct-horse-9";

    /// <summary>
    /// Games started from this one object find the preferences an earlier one left, which the
    /// expired-session test needs to see the remembered token again.
    /// </summary>
    private readonly OnlineGames _games = new("account");

    public void Dispose() => _games.Dispose();

    private OnlineGame Start()
    {
        var game = _games.Start(backend.BaseAddress);
        var url = backend.BaseAddress.AbsoluteUri;
        // Settings are replaced before Login runs, so that the HTTP addresses lead to the loopback
        // backend; the TCP host is left empty.
        game.Game.Host.Services.Replace(new GameSettings { BackendUrl = url, SocialBaseUrl = url, PaymentBaseUrl = url, TcpHost = "" });
        game.Login();
        game.Game.Frames(2);
        return game;
    }

    /// <summary>
    /// Signs up without touching a game, so the account exists while no game has logged in to it.
    /// </summary>
    private async Task<string> NewAccount()
    {
        var email = LoopbackBackend.NewEmail();
        using var http = new HttpClient();
        Assert.True((await new BackendClient(http, backend.BaseAddress).SignUpAsync(email, Password)).Success);
        return email;
    }

    private static void LogIn(OnlineGame game, string email)
    {
        game.Find<TextInput>("LoginEmail").Text = email;
        game.Find<TextInput>("LoginPassword").Text = Password;
        game.Find<Toggle>("RememberToggle").IsOn = true;
        game.Find<Button>("LoginButton").Click();
        // Entering the scene is not enough: tests go on to commit changes and count on starting
        // from a synced state, so the first sync must be over too.
        game.Until(() => InGame(game) && game.Game.Host.Scenes.FindObjectOfType<SyncData>() is { } s && s.State == CloudSyncState.Synced, "the game scene, in step with the cloud");
    }

    private static bool InGame(OnlineGame game) => game.Game.Host.Scenes.Active.BuildIndex == GameScenes.Game;

    // The login screen has started: its message line says why it came back.
    private static bool AtLogin(OnlineGame game) =>
        game.Game.Host.Scenes.Active.BuildIndex == GameScenes.Login && game.Game.Host.Scenes.Find("LoginMessage")?.GetComponent<Label>() is { Text.Length: > 0 };

    private static PlayerProgress Progress(OnlineGame game) => game.Game.Host.Services.Get<PlayerProgress>();

    private static void Click(OnlineGame game, string name) => game.Game.Click(name);

    [Fact]
    public async Task Log_out_sends_the_last_change_ends_the_session_and_a_second_account_plays_its_own_progress()
    {
        var first = await NewAccount();
        var second = await NewAccount();
        var game = Start();
        LogIn(game, first);
        var firstId = game.Game.Host.Prefs.GetString("PLAYER_ID");
        // Taken now because the log-out clears it from the client; it is tried again further down.
        var token = game.Client.SessionToken!;
        // A change made just before the log-out still reaches the cloud: the log-out waits for it.
        Progress(game).Commit(c => c.SetInt("PLAYER_COIN_CUR", 777));
        // Read after the commit, so the log line looked for below must be about a version that
        // holds the 777.
        var version = Progress(game).Version;

        Click(game, "OpenSettings");
        Click(game, "LogoutButton");
        game.Until(() => AtLogin(game), "the login screen");

        Assert.Equal(first, game.Find<TextInput>("LoginEmail").Text);
        Assert.Equal("已退出登录。", game.Find<Label>("LoginMessage").Text);
        Assert.Null(OnlineAccess.RememberedToken(game.Game.Host.Prefs));
        Assert.Null(game.Client.SessionToken);
        Assert.Contains($"cloud save: progress version {version} is in the cloud", game.Log.Texts());
        using var outside = new HttpClient();
        var old = new BackendClient(outside, backend.BaseAddress) { SessionToken = token };
        // A separate client offering the old token gets 401, which shows that the session ended at
        // the backend and was not merely forgotten by this game.
        Assert.Equal(401, (await old.GetSessionAsync()).Error!.Status);

        LogIn(game, second);
        Assert.NotEqual(firstId, game.Game.Host.Prefs.GetString("PLAYER_ID"));
        // The second account starts from 0, both in the progress object and in the static field,
        // so the 777 did not carry over the switch.
        Assert.Equal(0, Progress(game).GetInt("PLAYER_COIN_CUR"));
        Assert.Equal(0, _GAME_.PLAYER_COIN_CUR);
        // The first account's progress stays its own on this machine.
        Assert.Equal("777", game.Game.Host.Prefs.GetString(PlayerProgress.ScopeOf(firstId) + "PLAYER_COIN_CUR"));
    }

    [Fact]
    public async Task A_session_ended_elsewhere_is_noticed_at_the_next_upload_and_keeps_the_progress_and_the_chat_text()
    {
        var email = await NewAccount();
        var game = Start();
        LogIn(game, email);
        Click(game, "OpenChat");
        game.Find<TextInput>("ChatInput").Text = "还没发出去的话";

        // Another machine logs out of this very session.
        using var outside = new HttpClient();
        var elsewhere = new BackendClient(outside, backend.BaseAddress) { SessionToken = game.Client.SessionToken };
        Assert.True((await elsewhere.LogOutAsync()).Success);
        // This commit gives the game something to upload, and the refusal is how it learns that
        // the session is gone.
        Progress(game).Commit(c => c.SetInt("PLAYER_COIN_CUR", 55));
        game.Until(() => AtLogin(game), "the login screen", seconds: 15);

        Assert.Equal("登录已在别处结束，请重新登录", game.Find<Label>("LoginMessage").Text);
        Assert.Equal(email, game.Find<TextInput>("LoginEmail").Text);
        Assert.Null(OnlineAccess.RememberedToken(game.Game.Host.Prefs));
        Assert.Contains("session ended elsewhere: log in again", game.Log.Texts());
        // The refused change is still held locally at the login screen, and the same account finds
        // it after logging in again.
        Assert.Equal(55, Progress(game).GetInt("PLAYER_COIN_CUR"));

        LogIn(game, email);
        Assert.Equal("还没发出去的话", game.Find<TextInput>("ChatInput").Text);
        Assert.Equal(55, Progress(game).GetInt("PLAYER_COIN_CUR"));
    }

    [Fact]
    public async Task A_chat_message_refused_for_an_ended_session_comes_back_into_the_box()
    {
        var email = await NewAccount();
        var game = Start();
        LogIn(game, email);
        Click(game, "OpenChat");
        using var outside = new HttpClient();
        Assert.True((await new BackendClient(outside, backend.BaseAddress) { SessionToken = game.Client.SessionToken }.LogOutAsync()).Success);

        var input = game.Find<TextInput>("ChatInput");
        input.Text = "你好";
        game.Find<ChatController>("ChatPanel").SendMessage();
        // The box empties as soon as the message is sent, before the backend has answered; the
        // refusal is what later puts the text back.
        Assert.Equal("", input.Text);
        game.Until(() => AtLogin(game), "the login screen");
        Assert.Equal("登录已在别处结束，请重新登录", game.Find<Label>("LoginMessage").Text);

        LogIn(game, email);
        Assert.Equal("你好", game.Find<TextInput>("ChatInput").Text);
    }

    [Fact]
    public async Task An_expired_session_brings_back_the_form_with_the_address_filled_in()
    {
        var email = await NewAccount();
        var game = Start();
        LogIn(game, email);
        // Quit and close come first, so the next game reads what this one stored.
        game.Quit();
        _games.Close(game);
        using var outside = new HttpClient();
        var prefsToken = "";
        var again = _games.Start(backend.BaseAddress);
        prefsToken = OnlineAccess.RememberedToken(again.Game.Host.Prefs)!;
        Assert.True((await new BackendClient(outside, backend.BaseAddress) { SessionToken = prefsToken }.LogOutAsync()).Success);
        // The token is ended between Start and Login: the stored value can be read once the game
        // exists, and the login screen has not checked it yet.
        again.Login();
        again.Until(() => again.Find<Label>("LoginMessage").Text == "登录已过期，请重新登录。", "the expired session's message");
        Assert.Equal(email, again.Find<TextInput>("LoginEmail").Text);
        Assert.True(again.Find<TextInput>("LoginPassword").IsFocused);
    }

    [Fact]
    public async Task The_cloud_icon_shows_synced_syncing_and_offline_with_the_reason_on_a_tap()
    {
        var email = await NewAccount();
        var game = Start();
        LogIn(game, email);
        var icon = game.Find<CloudIcon>("CloudIcon");
        // Half a second lets the icon catch up with the sync state before it is read.
        game.Seconds(0.5);
        Assert.Equal(CloudSyncState.Synced, icon.Shown);
        Click(game, "CloudIcon");
        Assert.StartsWith("云存档：已同步到云端", game.Find<Label>("CloudReason").Text, StringComparison.Ordinal);

        Progress(game).Commit(c => c.SetInt("PLAYER_COIN_CUR", 9));
        game.Seconds(0.5);
        Assert.Equal(CloudSyncState.Syncing, icon.Shown);
        game.Until(() => icon.Shown == CloudSyncState.Synced, "in step again");
        // The pointer leaves the icon; the tapped line goes after a few seconds.
        game.Game.Host.Pointer.MoveTo(System.Numerics.Vector2.Zero);
        game.Seconds(5);
        Assert.Equal("", game.Find<Label>("CloudReason").Text);

        // Without a backend at all: offline, and the reason says the progress stays here.
        using var offline = new TestGame();
        offline.LoadGame();
        offline.Frames(2);
        var mark = offline.Object("CloudIcon").RequireComponent<CloudIcon>();
        Assert.Equal(CloudSyncState.Offline, mark.Shown);
        offline.Click("CloudIcon");
        Assert.Contains("只存在本机", offline.Text("CloudReason"), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("zh", "/reset?token=", "&lang=zh")]
    [InlineData("en", "/reset?token=", "&lang=en")]
    public async Task The_reset_request_names_the_game_s_language_so_the_mail_speaks_it(string language, string link, string suffix)
    {
        var email = await NewAccount();
        var game = Start();
        game.LoginScreen.language = language;
        game.Find<Button>("ShowReset").Click();
        game.Find<TextInput>("ResetEmail").Text = email;
        game.Find<Button>("ResetButton").Click();
        game.UntilLog("requested password reset successfully");
        var outbox = Path.Combine(backend.Directory, "outbox");
        string? mail = null;
        // The outbox also takes the mails of other tests, so the right one is found by its
        // recipient; a folder that does not exist yet counts as no mail so far.
        game.Until(() => (mail = Directory.Exists(outbox) ? Directory.GetFiles(outbox).Select(File.ReadAllText).FirstOrDefault(m => m.Contains("To: " + email, StringComparison.Ordinal)) : null) is not null, "the reset mail");
        // The fixed parts are escaped because ? is a regex operator; between them the token must
        // be one or more URL-safe characters, followed directly by the language.
        Assert.Matches(System.Text.RegularExpressions.Regex.Escape(link) + "[A-Za-z0-9_-]+" + System.Text.RegularExpressions.Regex.Escape(suffix), mail);
    }
}
