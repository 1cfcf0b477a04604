/*
 * Drives the payment endpoints over HTTP through an order's life: made for a pack, paid on its web
 * page, checked by its owner and claimed by one device. Each test builds its own ServerFactory, so
 * orders and clock are not shared between tests, and many run once per engine in Engines.All. The
 * helpers follow the order of calls the server needs: NewOrder gives the number, Pay opens the
 * page for its token and posts the form, and only then does Claim succeed. Tests that expect a
 * refusal use Order, PostConfirm and Claim directly, since these hand back the response unjudged.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;
using Dapper;
using Lingmu.Server.Storage;
using Lingmu.Server.Tests.Social;
using Microsoft.Extensions.DependencyInjection;

namespace Lingmu.Server.Tests.Payment;

public sealed partial class PaymentEndpointTests
{
    /// <summary>
    /// The longer of two prefixes the tests use for the payment scripts. Passing "/" instead must
    /// reach the same orders.
    /// </summary>
    private const string P = "/_service_/_p_ay_ment/";

    /// <summary>An order as the game asks for one; a tampering client adds a fee and an order number of its own.</summary>
    private static Task<HttpResponseMessage> Order(HttpClient http, string token, string packId = "1", params (string, string)[] extra) =>
        http.PostFormAsync("/epayapi.php", token, [("packId", packId), ("type", "alipay"), .. extra]);

    /// <summary>
    /// Returns the answer's JSON without looking at the status, so tests that expect a refusal call
    /// Order instead.
    /// </summary>
    private static async Task<JsonElement> NewOrder(HttpClient http, string token, string packId = "1") =>
        await (await Order(http, token, packId)).JsonAsync();

    /// <summary>
    /// Returns raw text because the check answers 200 with the bare word null for an order that is
    /// unpaid or belongs to someone else. Only a paid, claimed or expired order gives its owner an
    /// object, so callers compare with "null" before they parse.
    /// </summary>
    private static async Task<string> CheckAsync(HttpClient http, string token, string order, string prefix = P)
    {
        var r = await http.SendAsync(HttpMethod.Get, prefix + "getUserPayment.php?orderId=" + Uri.EscapeDataString(order), token);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return await r.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// The key stands for the device: the same key may ask again and is answered, a different key
    /// is refused once the order is claimed.
    /// </summary>
    private static Task<HttpResponseMessage> Claim(HttpClient http, string token, string order, string key, string prefix = P) =>
        http.PostFormAsync(prefix + "claimOrder.php", token, ("orderId", order), ("claimKey", key));

    /// <summary>
    /// Tied to the page's exact markup, attribute order included. A page that does not match gives
    /// an empty group, not an exception, so the failure shows up later in the caller.
    /// </summary>
    [GeneratedRegex("""<form method="post" action="([^"]+)">""")]
    private static partial Regex FormAction();

    /// <summary>
    /// A paid order's page has no such field, and the token then comes back as an empty string.
    /// </summary>
    [GeneratedRegex("""name="token" value="([^"]+)">""")]
    private static partial Regex FormToken();

    /// <summary>Opens the order's page and reads its form: the address it posts to and its token.</summary>
    private static async Task<(string Html, string Action, string Token)> OpenPage(HttpClient http, string order)
    {
        // No session is sent, as the page opens for whoever has the order number. GetStringAsync
        // throws on an error status, so the expired page, which answers 410, is fetched with
        // GetAsync in its own test.
        var html = await http.GetStringAsync("/pay/" + order);
        return (html, FormAction().Match(html).Groups[1].Value, FormToken().Match(html).Groups[1].Value);
    }

    /// <summary>
    /// Each null leaves its part out of the request altogether: no token field, no Origin header,
    /// no Referer header. That lets a test tell a missing value from a wrong one.
    /// </summary>
    private static Task<HttpResponseMessage> PostConfirm(HttpClient http, string action, string? token, string? origin = null, string? referer = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, action)
        {
            Content = new FormUrlEncodedContent(token is null ? [] : [KeyValuePair.Create("token", token)]),
        };
        if (origin is not null) request.Headers.Add("Origin", origin);
        if (referer is not null) request.Headers.Referrer = new Uri(referer);
        return http.SendAsync(request);
    }

    /// <summary>
    /// Reads a fresh token from the page and posts it as a browser on the server's own page would.
    /// The order must still be open, because paying it removes the token from the page.
    /// </summary>
    private static async Task Pay(HttpClient http, string order)
    {
        var (_, action, token) = await OpenPage(http, order);
        Assert.Equal(HttpStatusCode.OK, (await PostConfirm(http, action, token, origin: http.BaseAddress!.GetLeftPart(UriPartial.Authority))).StatusCode);
    }

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task The_server_makes_the_order_for_a_pack_at_its_own_price_and_reports_it_to_its_owner_once_paid(string engine)
    {
        using var f = new ServerFactory(engine);
        var http = f.CreateClient();
        var (a, _) = await http.NewPlayerAsync("buyer@example.com");
        var (b, _) = await http.NewPlayerAsync("other@example.com");

        // A tampering client names its own fee and order number: both are ignored.
        var answer = await (await Order(http, a, "2", ("WIDtotal_fee", "0"), ("WIDout_trade_no", "17000000000001000"), ("WIDsubject", "free_内测"))).JsonAsync();
        var order = answer.GetProperty("order_id").GetString()!;
        // 32 hex digits cannot be the 17-digit number the client sent, so the server made its own.
        Assert.Matches("^[0-9a-f]{32}$", order);
        // Name, price and jewels are those of pack 2 in the sheet, although the client sent a fee
        // of 0 and another subject.
        Assert.Equal((2, "仙玉包330", 30, 330), (answer.GetProperty("pack_id").GetInt32(), answer.GetProperty("name").GetString(), answer.GetProperty("price").GetInt32(), answer.GetProperty("jewels").GetInt32()));
        Assert.Equal("/pay/" + order, new Uri(answer.GetProperty("pay_url").GetString()!).AbsolutePath);
        // Asking for the same pack again makes a second order and does not hand back the open one.
        Assert.NotEqual(order, (await NewOrder(http, a, "2")).GetProperty("order_id").GetString());

        // The order exists but is unpaid, and its owner is told null, just as a stranger is.
        Assert.Equal("null", await CheckAsync(http, a, order));

        var (html, _, _) = await OpenPage(http, order);
        Assert.Contains("no real money moves", html);
        Assert.Contains("￥30（测试）", html);
        Assert.Contains("仙玉包330", html);
        // The page must work without scripts: its confirm button is a plain form post.
        Assert.DoesNotContain("<script", html);
        await Pay(http, order);

        var report = JsonDocument.Parse(await CheckAsync(http, a, order)).RootElement;
        // The fee is reported as a string and the jewels as a number, so the two are read
        // differently. A fee of "30" shows again that the sheet's price won.
        Assert.Equal((order, "paid", 330, "30"), (report.GetProperty("order_id").GetString(), report.GetProperty("status").GetString(), report.GetProperty("jewels").GetInt32(), report.GetProperty("total_fee").GetString()));
        Assert.Contains($"\"order_id\":\"{order}\"", await CheckAsync(http, a, order, prefix: "/"));
        // Someone else's order stays unknown to them, paid or not.
        Assert.Equal("null", await CheckAsync(http, b, order));
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync(P + "getUserPayment.php?orderId=" + order)).StatusCode);
        // The null token stands for a caller who is not logged in.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Order(http, null!)).StatusCode);
    }

    /// <summary>
    /// Ids on both sides of the sheet's 1 to 8 and text that is no whole number share one error
    /// code. An empty field counts as missing, not as unknown.
    /// </summary>
    [Theory]
    [InlineData("0", "unknown_pack")]
    [InlineData("9", "unknown_pack")]
    [InlineData("-1", "unknown_pack")]
    [InlineData("abc", "unknown_pack")]
    [InlineData("1.5", "unknown_pack")]
    [InlineData("", "missing_field")]
    public async Task An_unknown_pack_is_refused_and_makes_no_order(string packId, string code)
    {
        using var f = new ServerFactory(Engines.Sqlite);
        var http = f.CreateClient();
        var (a, _) = await http.NewPlayerAsync("buyer@example.com");
        var r = await Order(http, a, packId);
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Equal(code, await r.ErrorCodeAsync());
        await using var c = await f.Services.GetRequiredService<Database>().OpenAsync();
        // Counts the whole table of this test's own database, so a single row written before the
        // refusal would show.
        Assert.Equal(0L, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM pay_orders"));
    }

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task A_paid_order_is_claimed_once_and_the_same_device_asking_again_hears_the_same_claim(string engine)
    {
        using var f = new ServerFactory(engine);
        var http = f.CreateClient();
        var (a, _) = await http.NewPlayerAsync("buyer@example.com");
        var (b, _) = await http.NewPlayerAsync("other@example.com");
        var order = (await NewOrder(http, a, "8")).GetProperty("order_id").GetString()!;

        var early = await Claim(http, a, order, "machineA");
        // A claim before payment is a conflict, and it leaves the order open: it is paid and
        // claimed normally just below.
        Assert.Equal((HttpStatusCode.Conflict, "not_paid"), (early.StatusCode, await early.ErrorCodeAsync()));
        await Pay(http, order);

        var first = await (await Claim(http, a, order, "machineA")).JsonAsync();
        // The again flag is false only for the claim that took the order, which lets the device
        // tell a first answer from a repeated one.
        Assert.Equal((order, 8000, false), (first.GetProperty("order_id").GetString(), first.GetProperty("jewels").GetInt32(), first.GetProperty("again").GetBoolean()));
        // The device crashed before crediting and asks again: the same claim, worth the same.
        var again = await (await Claim(http, a, order, "machineA", prefix: "/")).JsonAsync();
        Assert.Equal((8000, true), (again.GetProperty("jewels").GetInt32(), again.GetProperty("again").GetBoolean()));
        // The same account on another machine, and another account, get nothing.
        var elsewhere = await Claim(http, a, order, "machineB");
        Assert.Equal((HttpStatusCode.Conflict, "claimed_already"), (elsewhere.StatusCode, await elsewhere.ErrorCodeAsync()));
        // Another account gets 404 where another machine of the owner gets 409, so a stranger does
        // not learn that the order exists.
        Assert.Equal(HttpStatusCode.NotFound, (await Claim(http, b, order, "machineA")).StatusCode);
        Assert.Contains("\"status\":\"claimed\"", await CheckAsync(http, a, order));
    }

    /// <summary>
    /// Checks that taking an order is one atomic step. If the server first read the state and then
    /// wrote it, two requests could both find the order unclaimed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task Claims_at_the_same_moment_from_many_machines_let_one_through(string engine)
    {
        using var f = new ServerFactory(engine);
        var http = f.CreateClient();
        var (a, _) = await http.NewPlayerAsync("buyer@example.com");
        var order = (await NewOrder(http, a)).GetProperty("order_id").GetString()!;
        await Pay(http, order);

        // Twelve requests are started before any is awaited. Each needs its own key, because a
        // repeated key is answered with 200 and would spoil the count of winners.
        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => Claim(http, a, order, "machine" + i)));
        Assert.Single(answers, r => r.StatusCode == HttpStatusCode.OK);
        Assert.All(answers.Where(r => r.StatusCode != HttpStatusCode.OK), r => Assert.Equal(HttpStatusCode.Conflict, r.StatusCode));
    }

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task Two_instances_on_one_database_share_the_orders_their_limit_and_the_claim(string engine)
    {
        // A limit of 2 lets one order from each instance fill it.
        using var one = new ServerFactory(engine, new Dictionary<string, string?> { ["Payment:MaxOpenOrders"] = "2" });
        var first = one.CreateClient();
        // Built from the first factory's settings, data directory and schema, so both servers work
        // on the same stored data.
        var two = new ServerFactory(engine, one.Settings, one.DataDirectory, one.Schema);
        try
        {
            var second = two.CreateClient();
            var (a, _) = await first.NewPlayerAsync("buyer@example.com");
            var order = (await NewOrder(first, a)).GetProperty("order_id").GetString()!;
            // The session token was issued by the first instance and is accepted here by the
            // second.
            await NewOrder(second, a);
            // Each instance has made only one order, so a refusal here means the count comes from
            // the shared database and not from either server's memory.
            Assert.Equal(HttpStatusCode.TooManyRequests, (await Order(first, a)).StatusCode);

            // The page of one instance, confirmed on the other.
            var (_, action, token) = await OpenPage(first, order);
            // Sent with neither Origin nor Referer. Such a post is accepted on its token alone,
            // and the token must be known to an instance that did not issue it.
            Assert.Equal(HttpStatusCode.OK, (await PostConfirm(second, action, token)).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await Claim(first, a, order, "machineA")).StatusCode);
            // The claim was made through the other instance, yet machineB is refused here and
            // machineA, asked next, is recognised as the holder.
            Assert.Equal(HttpStatusCode.Conflict, (await Claim(second, a, order, "machineB")).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await Claim(second, a, order, "machineA")).StatusCode);
        }
        finally
        {
            // The data belongs to the first factory, which is still in use at this point, so the
            // second is closed without removing it. The first is disposed after this, when the
            // method ends.
            await two.DisposeAsyncKeepingData();
        }
    }

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task The_confirm_form_takes_its_own_one_use_token_from_its_own_origin_only(string engine)
    {
        using var f = new ServerFactory(engine);
        var http = f.CreateClient();
        var (a, _) = await http.NewPlayerAsync("buyer@example.com");
        var order = (await NewOrder(http, a)).GetProperty("order_id").GetString()!;
        var (_, action, token) = await OpenPage(http, order);
        Assert.Equal(43, token.Length);
        var own = http.BaseAddress!.GetLeftPart(UriPartial.Authority);

        // Refused: another site's form, with or without the right token; no token; a token guessed or of another order.
        var other = (await NewOrder(http, a)).GetProperty("order_id").GetString()!;
        var (_, _, otherToken) = await OpenPage(http, other);
        // Six posts, none of which may pay. Three carry the right token but come from elsewhere:
        // by Origin, by Referer alone, and with the Origin "null" that browsers send for an opaque
        // origin. Three come from the right origin with no token, with the first character
        // replaced, and with the token of another order.
        foreach (var (tokenSent, origin, referer) in new (string?, string?, string?)[]
                 {
                     (token, "http://evil.example", null), (token, null, "http://evil.example/buy"), (token, "null", null),
                     (null, own, null), ("x" + token[1..], own, null), (otherToken, own, null),
                 })
        {
            var refused = await PostConfirm(http, action, tokenSent, origin, referer);
            Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
        }
        // Still null after all six, so no refusal marked the order paid on its way out.
        Assert.Equal("null", await CheckAsync(http, a, order));

        // The page's own form: paid once; the same token again is refused and changes nothing.
        Assert.Equal(HttpStatusCode.OK, (await PostConfirm(http, action, token, own, own + "/pay/" + order)).StatusCode);
        // Kept for comparison with the time reported after the second post.
        var paidAt = JsonDocument.Parse(await CheckAsync(http, a, order)).RootElement.GetProperty("paid_at").GetString();
        // Without this step a second payment would write the same time as the first and go
        // unnoticed.
        f.Clock.Advance(TimeSpan.FromMinutes(1));
        var second = await PostConfirm(http, action, token, own);
        // 409 and not 403: the post is from the right origin, but the order is already paid.
        Assert.Equal(HttpStatusCode.Conflict, second.StatusCode);
        Assert.Equal(paidAt, JsonDocument.Parse(await CheckAsync(http, a, order)).RootElement.GetProperty("paid_at").GetString());
        // The page of a paid order still opens, only without a form token to send.
        Assert.DoesNotContain("name=\"token\"", await http.GetStringAsync("/pay/" + order));
        // The other order's token is untouched by all this and still pays it.
        Assert.Equal(HttpStatusCode.OK, (await PostConfirm(http, "/pay/" + other, otherToken)).StatusCode);
    }

    /// <summary>
    /// Each value must be refused as it stands, not trimmed or cut to something valid. The last
    /// number has 33 digits, one more than the server's own. The ending newline matters because in
    /// .NET a pattern ending in $ also matches just before a final newline.
    /// </summary>
    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("1 OR 1=1")]
    [InlineData("")]
    [InlineData("123456789012345678901234567890123")]
    [InlineData("abc\n")]
    [InlineData("abc\r\n")]
    public async Task Bad_order_numbers_are_refused_whole(string order)
    {
        using var f = new ServerFactory(Engines.Sqlite);
        var http = f.CreateClient();
        var (a, aId) = await http.NewPlayerAsync("buyer@example.com");
        var check = await http.SendAsync(HttpMethod.Get, P + "getUserPayment.php?orderId=" + Uri.EscapeDataString(order), a);
        Assert.Equal((HttpStatusCode.BadRequest, "bad_order"), (check.StatusCode, await check.ErrorCodeAsync()));
        Assert.Equal(HttpStatusCode.BadRequest, (await Claim(http, a, order, "machineA")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await http.PostFormAsync(P + "storeOrderDetails.php", a, ("userId", aId.ToString()), ("orderId", order))).StatusCode);
        // The added x keeps the empty case from addressing /pay/ itself; it becomes /pay/x.
        // Escaping turns slashes into %2F, so the value stays one path segment.
        Assert.Equal(HttpStatusCode.NotFound, (await http.PostAsync("/pay/" + Uri.EscapeDataString(order) + "x", new FormUrlEncodedContent([]))).StatusCode);
    }

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task Open_orders_are_limited_per_account_until_paid_or_past_paying(string engine)
    {
        using var f = new ServerFactory(engine);
        var http = f.CreateClient();
        var (a, _) = await http.NewPlayerAsync("buyer@example.com");
        var (b, _) = await http.NewPlayerAsync("other@example.com");
        var orders = new List<string>();
        // Twenty is the limit that holds when no setting is given.
        for (var i = 0; i < 20; i++)
            orders.Add((await NewOrder(http, a)).GetProperty("order_id").GetString()!);

        var refused = await Order(http, a);
        Assert.Equal((HttpStatusCode.TooManyRequests, "too_many_open_orders"), (refused.StatusCode, await refused.ErrorCodeAsync()));
        // Another account can still order, so the limit is counted per account.
        Assert.Equal(HttpStatusCode.OK, (await Order(http, b)).StatusCode);

        await Pay(http, orders[0]);
        // Paying one order leaves 19 open, so exactly one more fits and the next is refused again.
        Assert.Equal(HttpStatusCode.OK, (await Order(http, a)).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Order(http, a)).StatusCode);

        // Seven days on, the unpaid ones are past paying: their page and the check say so, and they no longer count.
        f.Clock.Advance(TimeSpan.FromDays(7));
        // Logs in again so that the checks below do not rest on a session that is seven days old.
        a = (await (await http.LogInAsync("buyer@example.com")).Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
        Assert.Equal(HttpStatusCode.Gone, (await http.GetAsync("/pay/" + orders[1])).StatusCode);
        // An expired order is reported as such to its owner, whereas it was null while it could
        // still be paid.
        Assert.Contains("\"status\":\"expired\"", await CheckAsync(http, a, orders[1]));
        Assert.Equal(HttpStatusCode.OK, (await Order(http, a)).StatusCode);
    }

    [Fact]
    public async Task The_open_order_limit_is_a_setting()
    {
        using var f = new ServerFactory(Engines.Sqlite, new Dictionary<string, string?> { ["Payment:MaxOpenOrders"] = "2" });
        var http = f.CreateClient();
        var (a, _) = await http.NewPlayerAsync("buyer@example.com");
        await NewOrder(http, a);
        await NewOrder(http, a);
        // Two orders fit and the third is refused, far below the default of twenty.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Order(http, a)).StatusCode);
    }

    /// <summary>
    /// Each row spoils one setting and leaves the other valid: first a limit of 0, then a lifetime
    /// of minus one day.
    /// </summary>
    [Theory]
    [InlineData("0", "1.00:00:00")]
    [InlineData("20", "-1.00:00:00")]
    public void Bad_payment_settings_stop_the_start_naming_the_setting(string maxOpen, string lifetime)
    {
        using var f = new ServerFactory(Engines.Sqlite, new Dictionary<string, string?> { ["Payment:MaxOpenOrders"] = maxOpen, ["Payment:OrderLifetime"] = lifetime });
        // Creating the client must throw, not constructing the factory, so only that call is
        // inside the lambda. The exception may be a wrapper, hence ThrowsAny and the search
        // through ToString, which includes inner exceptions.
        var e = Assert.ThrowsAny<Exception>(() => f.CreateClient());
        Assert.Contains("Payment:", e.ToString());
    }

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task Order_details_are_stored_once_per_order_and_only_for_ones_own(string engine)
    {
        using var f = new ServerFactory(engine);
        var http = f.CreateClient();
        var (a, aId) = await http.NewPlayerAsync("buyer@example.com");
        var (b, bId) = await http.NewPlayerAsync("other@example.com");
        var order = (await NewOrder(http, a)).GetProperty("order_id").GetString()!;
        // Repeats are answered with 200 like the first, so a client may resend without harm.
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.OK, (await http.PostFormAsync(P + "storeOrderDetails.php", a, ("userId", aId.ToString()), ("orderId", order))).StatusCode);
        // Three refusals: a user id that is not the caller's gives 403; the caller's own id with
        // someone else's order gives 404, and so does a well-formed number that no order has.
        Assert.Equal(HttpStatusCode.Forbidden, (await http.PostFormAsync("/storeOrderDetails.php", a, ("userId", bId.ToString()), ("orderId", order))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.PostFormAsync("/storeOrderDetails.php", b, ("userId", bId.ToString()), ("orderId", order))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.PostFormAsync("/storeOrderDetails.php", a, ("userId", aId.ToString()), ("orderId", "42"))).StatusCode);

        await using var c = await f.Services.GetRequiredService<Database>().OpenAsync();
        // One row in the whole table shows that neither the two repeats nor the three refusals
        // stored anything.
        Assert.Equal(1L, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM stored_orders"));
    }

    [Fact]
    public async Task An_order_from_before_the_server_kept_packs_is_worth_the_pack_its_subject_names_and_shown_as_text()
    {
        using var f = new ServerFactory(Engines.Sqlite);
        var http = f.CreateClient();
        var (a, aId) = await http.NewPlayerAsync("buyer@example.com");
        await using (var c = await f.Services.GetRequiredService<Database>().OpenAsync())
        {
            // Written straight into the table, because the endpoint ignores a client's subject and
            // number and could not make such orders. The time comes from the test clock, so they
            // are not yet past paying. The doubled quote in the second subject is SQL's escape for
            // a single one.
            await c.ExecuteAsync(
                """
                INSERT INTO pay_orders (order_id, account_id, subject, fee, pay_type, created_at) VALUES
                ('17000000000001000', @a, '仙玉包330_内测', '1', 'alipay', @t),
                ('17000000000001001', @a, '<img src=x onerror=alert(1)>"''', '1', 'alipay', @t)
                """, new { a = aId, t = f.Clock.GetUtcNow().ToUnixTimeMilliseconds() });
        }
        await Pay(http, "17000000000001000");
        var claim = await (await Claim(http, a, "17000000000001000", "machineA")).JsonAsync();
        // The value comes from the subject's part before the underscore, which is the name of pack
        // 2 and worth 330 jewels. The stored fee of 1 plays no part.
        Assert.Equal(330, claim.GetProperty("jewels").GetInt32());

        var page = await http.GetAsync("/pay/17000000000001001");
        var html = await page.Content.ReadAsStringAsync();
        Assert.DoesNotContain("<img", html);
        Assert.Contains("&lt;img src=x onerror=alert(1)&gt;&quot;&#39;", html);
        // Single also fails if the header were sent with more than one value.
        Assert.Contains("default-src 'none'", page.Headers.GetValues("Content-Security-Policy").Single());
        await Pay(http, "17000000000001001");
        var none = await Claim(http, a, "17000000000001001", "machineA");
        // The order could be paid, but its subject names no pack, so there is nothing to credit.
        // Here unknown_pack comes with 409, while ordering an unknown pack gives 400.
        Assert.Equal((HttpStatusCode.Conflict, "unknown_pack"), (none.StatusCode, await none.ErrorCodeAsync()));
    }
}
