using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Chat;

/// <summary>The chat and the shop against the real backend on loopback.</summary>
public sealed class SocialLoopbackTests(LoopbackBackend backend) : IClassFixture<LoopbackBackend>, IDisposable
{
    private const string Password = "correct horse battery";

    private readonly string _directory = Path.Combine(Path.GetTempPath(), "lingmu-social-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _outside = new() { BaseAddress = backend.BaseAddress };

    public void Dispose()
    {
        _outside.Dispose();
        try
        {
            Directory.Delete(_directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A game on the shared data folder, logged in as <paramref name="email"/> (signed up when new).</summary>
    private async Task<OnlineGame> Play(string email, bool signUp)
    {
        var game = new OnlineGame(backend.BaseAddress, _directory);
        if (signUp)
            Assert.True((await game.Client.SignUpAsync(email, Password)).Success);
        var login = await game.Client.LogInAsync(email, Password, remember: false);
        Assert.True(login.Success);
        var prefs = game.Game.Host.Prefs;
        prefs.SetString("PLAYER_ID", login.Value.Player!.PlayerId.ToString());
        prefs.SetString("PLAYER_NAME", login.Value.Player.Name);
        var url = backend.BaseAddress.AbsoluteUri;
        game.Game.Host.Services.Replace(new GameSettings { BackendUrl = url, SocialBaseUrl = url, PaymentBaseUrl = url, TcpHost = "" });
        return game.Play();
    }

    /// <summary>Another player, outside the game: a token and an id.</summary>
    private async Task<(string Token, int Id)> Outsider()
    {
        var email = LoopbackBackend.NewEmail();
        (await _outside.PostAsJsonAsync("/api/accounts/signup", new { email, password = Password })).EnsureSuccessStatusCode();
        var r = await _outside.PostAsJsonAsync("/api/accounts/login", new { email, password = Password, remember = false });
        var body = await r.Content.ReadFromJsonAsync<JsonElement>();
        return (body.GetProperty("token").GetString()!, body.GetProperty("player").GetProperty("playerId").GetInt32());
    }

    [Fact]
    public async Task The_chat_shows_both_players_in_order_under_their_account_names()
    {
        using var game = await Play(LoopbackBackend.NewEmail(), signUp: true);
        var me = game.Game.Host.Prefs.GetString("PLAYER_NAME");
        var (token, id) = await Outsider();
        game.Game.Click("OpenChat");

        game.Game.Object("ChatInput").RequireComponent<TextInput>().Text = "  道友好  ";
        game.Game.Click("ChatSend");
        game.UntilLog("Chat message sent successfully");
        using var post = new HttpRequestMessage(HttpMethod.Post, "/_service_/_friends_/addChatMessage.php")
        {
            Content = new FormUrlEncodedContent([new("user_id", id.ToString()), new("user_name", "阿竹"), new("user_message", "<b>你好</b>")]),
        };
        post.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        (await _outside.SendAsync(post)).EnsureSuccessStatusCode();

        var bubbles = new SceneObjectList(game.Game.Object("ChatContent"));
        game.Until(() => bubbles.Count == 2, "two bubbles");
        Assert.Equal(["道友好", "<b>你好</b>"], bubbles.Texts("Content"));
        Assert.Equal(me, bubbles.Texts("Name")[0]);
        Assert.NotEqual("阿竹", bubbles.Texts("Name")[1]);
        var content = game.Game.Object("ChatContent");
        Assert.True(content.GetChild(0).Transform.LocalPosition.X > 0, "own message on the right");
        Assert.True(content.GetChild(1).Transform.LocalPosition.X < 0);
    }

    [Fact]
    public async Task An_order_paid_while_the_game_is_closed_is_credited_once_at_the_next_start()
    {
        var email = LoopbackBackend.NewEmail();
        string page;
        using (var first = await Play(email, signUp: true))
        {
            first.Game.Click("OpenShop");
            first.Game.Object("JewelRows").GetChild(0).RequireComponent<Button>().Click();
            first.UntilLog("submit order url->");
            page = PaymentPage.LoggedIn(first.Log.Texts());
            first.Quit();
        }

        // Paid in the browser while the game is closed.
        await PaymentPage.PayAsync(_outside, page);

        using (var second = await Play(email, signUp: false))
        {
            second.UntilLog("=======支付完成=======");
            second.Until(() => _GAME_.PLAYER_JEWEL_CUR == 60, "60 jewels");
            second.Quit();
        }
        using (var third = await Play(email, signUp: false))
        {
            third.Seconds(3);
            Assert.DoesNotContain("=======支付完成=======", third.Log.Texts());
            Assert.Equal(60, third.Read(() => _GAME_.PLAYER_JEWEL_CUR));
            third.Quit();
        }
    }
}
