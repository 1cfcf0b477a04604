/*
 * Buys a pack in a headless game while the test plays the browser that pays for it. The script
 * runs on a task and logs the address of the order page; the test polls the log for it, fetches
 * the page and posts its form. The game then notices the payment, ends its script, and the bought
 * amount is looked up in the save file.
 */
using System.Text.RegularExpressions;
using Lingmu.Desktop.Startup;
using Lingmu.Desktop.Tests.Support;

namespace Lingmu.Desktop.Tests.Online;

public sealed partial class ShopPurchaseTests
{
    [GeneratedRegex(@"submit order url->(\S+)")]
    private static partial Regex OrderUrl();

    [GeneratedRegex("""<form method="post" action="([^"]+)">""")]
    private static partial Regex FormAction();

    /// <summary>
    /// Matches the attributes in exactly this order; the name may not be empty, but the value may.
    /// </summary>
    [GeneratedRegex("""<input type="hidden" name="([^"]+)" value="([^"]*)">""")]
    private static partial Regex Hidden();

    [Fact]
    public async Task A_pack_paid_on_the_page_by_another_client_lands_in_the_currency_file()
    {
        using var launch = new Launch();
        var log = Path.Combine(launch.Root, "pay.log");
        var script = launch.Script("""
            until-visible ShowRegister 30
            click ShowRegister
            type RegisterEmail buyer@example.com
            type RegisterPassword correct horse battery
            click RegisterButton
            until-log user created successfully 30
            click ShowLogin
            type LoginEmail buyer@example.com
            type LoginPassword correct horse battery
            click LoginButton
            until-log [状态]->游戏初始化完成 30
            click OpenShop
            click pay_1*
            until-log =======支付完成======= 60
            quit
            """);
        // Runs on a task because the script waits for a payment that this method makes further
        // down.
        var game = Task.Run(() => new DesktopApp(TextWriter.Null, TextWriter.Null) { ListenForSignals = false }
            .Run(["--headless", "--script", script, "--data-dir", launch.DataDirectory, "--log", log]));

        // The outside client: reads the page address from the log, fetches the page, submits its form.
        string? page = null;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // Also stops when the game ends early, so a failed script is reported without waiting out
        // the 60 s.
        while (page is null && DateTime.UtcNow < deadline && !game.IsCompleted)
        {
            await Task.Delay(100);
            if (File.Exists(log))
            {
                // The game still has the log open for writing, so the reader has to share both
                // write and delete access.
                using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
                var match = OrderUrl().Match(await reader.ReadToEndAsync());
                page = match.Success ? match.Groups[1].Value : null;
            }
        }
        Assert.NotNull(page);
        using var http = new HttpClient();
        var html = await http.GetStringAsync(page);
        // Resolves the form's action against the page address, so a relative action works too.
        var action = new Uri(new Uri(page), FormAction().Match(html).Groups[1].Value);
        var fields = Hidden().Matches(html).Select(m => KeyValuePair.Create(m.Groups[1].Value, m.Groups[2].Value));
        (await http.PostAsync(action, new FormUrlEncodedContent(fields))).EnsureSuccessStatusCode();

        // The script reaches its end only after the game has logged the finished payment, so the
        // save is read after that.
        Assert.Equal(ExitCodes.Done, await game);
        // The folder name is the player id, expected to be 1 for the first account in a fresh data
        // directory.
        var currency = await File.ReadAllTextAsync(Path.Combine(launch.DataDirectory, "1", "PlayerCurrent.json"));
        Assert.Contains("\"PLAYER_JEWEL_CUR\"", currency);
        Assert.Contains("\"60\"", currency);
    }
}
