/*
 * Runs the shop against a backend on loopback, from ordering a pack through paying on its page to
 * claiming the jewels. Play starts a logged-in OnlineGame on a directory, Buy places the order and
 * returns the payment page, and PayOnPage pays it from outside the game. Starting a game again on
 * the same directory stands for the same machine, a new directory for another one. Progress is
 * followed through log lines, so the tests depend on their exact wording. The backend is shared by
 * the tests, which stay apart by signing up a new email each.
 */
using System.Net.Http.Headers;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Persistence;
using Lingmu.Game.Shop;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Shop;

/// <summary>The shop against the real backend on loopback: the server's price, one claim, two machines.</summary>
public sealed class ShopLoopbackTests(LoopbackBackend backend) : IClassFixture<LoopbackBackend>, IDisposable
{
    private const string Password = "correct horse battery";
    /// <summary>
    /// Compared with whole log entries in the negative checks, so it must match the entry exactly
    /// or those checks would pass without proving anything.
    /// </summary>
    private const string Done = "=======支付完成=======";

    private readonly List<string> _directories = [];
    /// <summary>
    /// A client apart from the game's own, carrying no session by default; the claim sent by hand
    /// has to add its token itself.
    /// </summary>
    private readonly HttpClient _outside = new() { BaseAddress = backend.BaseAddress };

    public void Dispose()
    {
        _outside.Dispose();
        foreach (var directory in _directories)
        {
            // Cleanup is best effort: a file still in use, or a directory that was never created,
            // raises an IOException that must not fail the test.
            try
            {
                Directory.Delete(directory, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Only names the path and registers it for Dispose; it does not create the directory. The GUID
    /// keeps runs from sharing saved state.
    /// </summary>
    private string NewDirectory()
    {
        var directory = Path.Combine(Path.GetTempPath(), "lingmu-shop-" + Guid.NewGuid().ToString("N"));
        _directories.Add(directory);
        return directory;
    }

    /// <summary>A game on <paramref name="directory"/>, logged in as <paramref name="email"/> (signed up when new); <paramref name="before"/> runs before the game scene loads.</summary>
    private async Task<OnlineGame> Play(string directory, string email, bool signUp, Action<OnlineGame>? before = null)
    {
        var game = new OnlineGame(backend.BaseAddress, directory);
        // Pass true only for the first start with an email; later starts log in to the existing
        // account.
        if (signUp)
            Assert.True((await game.Client.SignUpAsync(email, Password)).Success);
        var login = await game.Client.LogInAsync(email, Password, remember: false);
        Assert.True(login.Success);
        var prefs = game.Game.Host.Prefs;
        // The identity and the loopback addresses must be in place before game.Play() at the end,
        // since the game scene starts from them.
        prefs.SetString("PLAYER_ID", login.Value.Player!.PlayerId.ToString());
        prefs.SetString("PLAYER_NAME", login.Value.Player.Name);
        var url = backend.BaseAddress.AbsoluteUri;
        game.Game.Host.Services.Replace(new GameSettings { BackendUrl = url, SocialBaseUrl = url, PaymentBaseUrl = url, TcpHost = "" });
        before?.Invoke(game);
        return game.Play();
    }

    private static int Jewels(OnlineGame game) => game.Game.Host.Services.Get<PlayerProgress>().GetInt("PLAYER_JEWEL_CUR");

    /// <summary>Presses the first pack (60 jewels, ￥6) and returns the payment page's address.</summary>
    private static string Buy(OnlineGame game)
    {
        game.Game.Click("OpenShop");
        game.Game.Object("JewelRows").GetChild(0).RequireComponent<Button>().Click();
        // The page's address is only available from the log, so wait for the order to be submitted
        // before reading it.
        game.UntilLog("submit order url->");
        return PaymentPage.LoggedIn(game.Log.Texts());
    }

    private Task<string> PayOnPage(string page) => PaymentPage.PayAsync(_outside, page);

    [Fact]
    public async Task A_pack_costs_the_servers_price_and_is_credited_once_whichever_machine_claims_first()
    {
        var email = LoopbackBackend.NewEmail();
        var first = NewDirectory();
        string page, pending, scope;
        using (var a = await Play(first, email, signUp: true))
        {
            page = Buy(a);
            // Both values are read while the first machine still runs; the second needs the scope
            // to store the pending order under the right key.
            scope = a.Game.Host.Services.Get<PlayerProgress>().Scope;
            pending = a.Game.Host.Prefs.GetString(scope + PayOrderBook.PendingKey);
            // Quitting before the payment keeps this machine from claiming first.
            a.Quit();
        }
        var html = await PayOnPage(page);
        Assert.Contains("￥6（测试）", html);
        Assert.Contains("仙玉包60", html);

        // The second machine has the same progress (as the cloud brings it) and claims first.
        using (var b = await Play(NewDirectory(), email, signUp: false, before: g => g.Game.Host.Prefs.SetString(scope + PayOrderBook.PendingKey, pending)))
        {
            b.UntilLog(Done);
            // Balances between the two machines are the cloud save's to reconcile; the credit itself is counted here.
            Assert.Single(b.Log.Texts(), t => t == "产生jewel->60");
            b.Quit();
        }
        // The first machine still holds the pending order in its directory, so it tries to claim
        // on start and the server turns it down.
        using (var a = await Play(first, email, signUp: false))
        {
            a.Until(() => a.Log.Texts(LogLevel.Warning).Any(t => t.Contains("其他设备")), "the claim refused");
            // Leaves time for a late credit to appear; checking at once could miss it.
            a.Seconds(2);
            Assert.DoesNotContain(Done, a.Log.Texts());
            Assert.DoesNotContain("产生jewel->60", a.Log.Texts());
            a.Quit();
        }
    }

    [Fact]
    public async Task A_claim_the_game_died_before_crediting_is_claimed_again_and_credited_exactly_once()
    {
        var email = LoopbackBackend.NewEmail();
        var directory = NewDirectory();
        // Fixed in advance so that the claim sent by hand below carries the same key as the game
        // on this directory.
        const string key = "0123456789abcdef0123456789abcdef";
        string page, token;
        using (var game = await Play(directory, email, signUp: true, before: g => g.Game.Host.Prefs.SetString(PayOrderBook.ClaimKeyKey, key)))
        {
            page = Buy(game);
            // Kept because the claim is sent after this game is gone.
            token = game.Client.SessionToken!;
            // Killed: no quit work runs.
        }
        await PayOnPage(page);
        // The claim the game sent just before it died: the server marked the order claimed for this device.
        var order = new Uri(page).Segments[^1];
        using (var claim = new HttpRequestMessage(HttpMethod.Post, "/_service_/_p_ay_ment/claimOrder.php")
               {
                   Content = new FormUrlEncodedContent([new("orderId", order), new("claimKey", key)]),
               })
        {
            claim.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            (await _outside.SendAsync(claim)).EnsureSuccessStatusCode();
        }

        // The same directory brings back the pending order and the claim key, so the server
        // accepts the repeated claim and the 60 jewels missed before are credited now.
        using (var game = await Play(directory, email, signUp: false))
        {
            game.UntilLog(Done);
            Assert.Equal(60, Jewels(game));
            game.Quit();
        }
        using (var game = await Play(directory, email, signUp: false))
        {
            // A further start must find nothing left to claim; the wait gives a second credit time
            // to show, which would make the balance 120.
            game.Seconds(3);
            Assert.DoesNotContain(Done, game.Log.Texts());
            Assert.Equal(60, Jewels(game));
            game.Quit();
        }
    }
}
