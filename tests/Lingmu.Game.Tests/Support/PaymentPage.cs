using System.Text.RegularExpressions;

namespace Lingmu.Game.Tests.Support;

/// <summary>The player's browser on the sandbox payment page: finds the page in the game's log and confirms it there.</summary>
internal static partial class PaymentPage
{
    [GeneratedRegex(@"submit order url->(\S+)")]
    private static partial Regex OrderUrl();

    [GeneratedRegex("""<form method="post" action="([^"]+)">""")]
    private static partial Regex FormAction();

    [GeneratedRegex("""name="token" value="([^"]+)">""")]
    private static partial Regex FormToken();

    /// <summary>The page address the shop logged last.</summary>
    public static string LoggedIn(IEnumerable<string> log) => OrderUrl().Match(string.Join("\n", log)).Groups[1].Value;

    /// <summary>Pays as the browser would: the page's form, its token, from its own origin; the page's text.</summary>
    public static async Task<string> PayAsync(HttpClient browser, string page)
    {
        var html = await browser.GetStringAsync(page);
        using var confirm = new HttpRequestMessage(HttpMethod.Post, new Uri(new Uri(page), FormAction().Match(html).Groups[1].Value))
        {
            Content = new FormUrlEncodedContent([new("token", FormToken().Match(html).Groups[1].Value)]),
        };
        confirm.Headers.Add("Origin", new Uri(page).GetLeftPart(UriPartial.Authority));
        (await browser.SendAsync(confirm)).EnsureSuccessStatusCode();
        return html;
    }
}
