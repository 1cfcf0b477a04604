using System.Net;
using System.Text.RegularExpressions;
using Lingmu.Server.Tests.Social;

namespace Lingmu.Server.Tests.Payment;

public sealed partial class PaymentEndpointTests
{
    private const string Check = "/_service_/_p_ay_ment/getUserPayment.php?orderId=";

    private static Task<HttpResponseMessage> Order(HttpClient http, string token, string order, string subject = "仙玉包60_内测") =>
        http.PostFormAsync("/epayapi.php", token, ("WIDout_trade_no", order), ("type", "alipay"), ("WIDsubject", subject), ("WIDtotal_fee", "1"));

    private static async Task<string> CheckAsync(HttpClient http, string token, string order, string prefix = "/_service_/_p_ay_ment/")
    {
        var r = await http.SendAsync(HttpMethod.Get, prefix + "getUserPayment.php?orderId=" + order, token);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return await r.Content.ReadAsStringAsync();
    }

    [GeneratedRegex("""<form method="post" action="([^"]+)">""")]
    private static partial Regex FormAction();

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task An_order_is_reported_to_its_owner_once_paid_on_the_page(string engine)
    {
        using var f = new ServerFactory(engine);
        var http = f.CreateClient();
        var (a, _) = await http.NewPlayerAsync("buyer@example.com");
        var (b, _) = await http.NewPlayerAsync("other@example.com");
        const string order = "17000000000001000";

        var submit = await Order(http, a, order);
        Assert.Equal(HttpStatusCode.OK, submit.StatusCode);
        var page = new Uri(await submit.Content.ReadAsStringAsync());
        Assert.Equal("/pay/" + order, page.AbsolutePath);

        // Unpaid: nobody hears of it.
        Assert.Equal("null", await CheckAsync(http, a, order));

        // The page (no session: it opens in a browser) says it is a sandbox and has one form.
        var html = await (await http.GetAsync(page.PathAndQuery)).Content.ReadAsStringAsync();
        Assert.Contains("no real money moves", html);
        Assert.Contains(order, html);
        Assert.DoesNotContain("<script", html);
        var action = FormAction().Match(html).Groups[1].Value;
        var confirm = await http.PostAsync(action, new FormUrlEncodedContent([KeyValuePair.Create("order", order)]));
        Assert.Equal(HttpStatusCode.OK, confirm.StatusCode);
        Assert.Contains("支付成功", await confirm.Content.ReadAsStringAsync());

        Assert.Contains($"\"order_id\":\"{order}\"", await CheckAsync(http, a, order));
        Assert.Contains($"\"order_id\":\"{order}\"", await CheckAsync(http, a, order, prefix: "/"));
        // Someone else's order stays unknown to them, paid or not.
        Assert.Equal("null", await CheckAsync(http, b, order));
        // Another account cannot take over the number.
        Assert.Equal(HttpStatusCode.Conflict, (await Order(http, b, order)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync(Check + order)).StatusCode);
    }

    [Fact]
    public async Task The_page_shows_a_hostile_pack_name_as_text()
    {
        using var f = new ServerFactory(Engines.Sqlite);
        var http = f.CreateClient();
        var (a, _) = await http.NewPlayerAsync("buyer@example.com");
        var submit = await Order(http, a, "42", subject: "<img src=x onerror=alert(1)>\"'");
        var page = await http.GetAsync(new Uri(await submit.Content.ReadAsStringAsync()).PathAndQuery);
        var html = await page.Content.ReadAsStringAsync();
        Assert.DoesNotContain("<img", html);
        Assert.Contains("&lt;img src=x onerror=alert(1)&gt;&quot;&#39;", html);
        Assert.Contains("default-src 'none'", page.Headers.GetValues("Content-Security-Policy").Single());
    }

    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("1 OR 1=1")]
    [InlineData("")]
    [InlineData("123456789012345678901234567890123")]
    public async Task Bad_order_numbers_are_refused(string order)
    {
        using var f = new ServerFactory(Engines.Sqlite);
        var http = f.CreateClient();
        var (a, _) = await http.NewPlayerAsync("buyer@example.com");
        var r = await Order(http, a, order);
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Equal("bad_order", await r.ErrorCodeAsync());
        var check = await http.SendAsync(HttpMethod.Get, Check + Uri.EscapeDataString(order), a);
        Assert.Equal(HttpStatusCode.BadRequest, check.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.PostAsync("/pay/" + Uri.EscapeDataString(order) + "x", new FormUrlEncodedContent([]))).StatusCode);
    }

    [Fact]
    public async Task Order_details_are_stored_only_for_oneself()
    {
        using var f = new ServerFactory(Engines.Sqlite);
        var http = f.CreateClient();
        var (a, aId) = await http.NewPlayerAsync("buyer@example.com");
        var ok = await http.PostFormAsync("/_service_/_p_ay_ment/storeOrderDetails.php", a, ("userId", aId.ToString()), ("orderId", "42"));
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        var other = await http.PostFormAsync("/storeOrderDetails.php", a, ("userId", (aId + 1).ToString()), ("orderId", "42"));
        Assert.Equal(HttpStatusCode.Forbidden, other.StatusCode);
    }
}
