using System.Globalization;
using Lingmu.Server.Accounts;
using Lingmu.Server.Settings;
using Lingmu.Server.Social;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace Lingmu.Server.Payment;

/// <summary>
/// The payment sandbox. The shop asks "epayapi.php" for an order of a pack; the server makes the
/// order (its id, price and worth) and answers with it and the address of a local payment page;
/// confirming there (with the page's one-use token, from the page's own origin) marks it paid, no
/// real money moving; "getUserPayment.php" reports it to its owner once paid, and "claimOrder.php"
/// hands out its worth once. The check, claim and store endpoints answer both at the root and
/// under "/_service_/_p_ay_ment/".
/// </summary>
public static class PaymentEndpoints
{
    public const string ServicePrefix = "/_service_/_p_ay_ment/";

    public const int MaxOrderIdLength = 32;

    public const int MaxClaimKeyLength = 64;

    public static IServiceCollection AddPayment(this IServiceCollection services, IConfiguration config)
    {
        services.AddCheckedSettings<PaymentSettings>(config, PaymentSettings.Section);
        services.AddSingleton(_ => PayPacks.Shipped());
        services.AddSingleton<PaymentStore>();
        return services;
    }

    public static IEndpointRouteBuilder MapPayment(this IEndpointRouteBuilder app)
    {
        app.MapPost("/epayapi.php", Submit).RequireAuthorization();
        app.MapGet("/pay/{order}", Page);
        app.MapPost("/pay/{order}", Confirm);
        foreach (var prefix in new[] { "/", ServicePrefix })
        {
            app.MapGet(prefix + "getUserPayment.php", Check).RequireAuthorization();
            app.MapPost(prefix + "claimOrder.php", Claim).RequireAuthorization();
            app.MapPost(prefix + "storeOrderDetails.php", Store).RequireAuthorization();
        }
        return app;
    }

    /// <summary>1 to 32 letters, digits, '_' or '-', the whole string (a final line break included in what is checked).</summary>
    public static bool IsOrderId(string? id) => IsKey(id, MaxOrderIdLength);

    private static bool IsKey(string? text, int max)
    {
        if (text is null || text.Length is 0 || text.Length > max)
            return false;
        foreach (var ch in text)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-'))
                return false;
        return true;
    }

    private static ProblemHttpResult BadOrder(string field) =>
        ApiErrors.Result(400, "bad_order", $"{field} is 1 to {MaxOrderIdLength} letters, digits, '_' or '-'.");

    /// <summary>
    /// A new order for the pack named by "packId". Price, worth and order id are the server's: a fee or
    /// order number in the form is ignored. The answer is the order as JSON, with the page's address.
    /// </summary>
    private static async Task<Results<Ok<OrderDto>, ProblemHttpResult>> Submit(HttpContext ctx, SessionAccount me, PaymentStore store, PayPacks packs, PublicAddress b,
        IOptions<PaymentSettings> settings, ILogger<PaymentStore> log)
    {
        var (form, error) = await FormFields.ReadAsync(ctx);
        if (error is not null) return error;
        var packText = form!["packId"].ToString();
        if (packText.Length == 0)
            return ApiErrors.Result(400, "missing_field", "The form field \"packId\" is required: the id of the pack to buy.");
        if (!int.TryParse(packText, NumberStyles.None, CultureInfo.InvariantCulture, out var packId) || packs.Find(packId) is not { } pack)
            return ApiErrors.Result(400, "unknown_pack", $"\"packId\" names no pack; the packs are {string.Join(", ", packs.All.Select(p => p.Id))}.");
        var type = form["type"].ToString();
        if (type.Length > 16) return ApiErrors.Result(400, "bad_field", "\"type\" is too long.");
        var row = await store.CreateAsync(me.PlayerId, pack, type.Length == 0 ? "alipay" : type, ctx.RequestAborted);
        if (row is null)
        {
            var max = settings.Value.MaxOpenOrders;
            return ApiErrors.Result(429, "too_many_open_orders", $"This account has {max} unpaid orders; pay or let some expire before ordering again.");
        }
        log.LogInformation("player {PlayerId} placed sandbox order {OrderId} for pack {PackId}", me.PlayerId, row.OrderId, pack.Id);
        return TypedResults.Ok(new OrderDto(row.OrderId, b.Link("/pay/" + row.OrderId), pack.Id, pack.Name, pack.Price, pack.Jewels));
    }

    private static async Task<ContentHttpResult> Page(string order, HttpContext ctx, PaymentStore store)
    {
        Harden(ctx);
        var row = IsOrderId(order) ? await store.FindAsync(order, ctx.RequestAborted) : null;
        if (row is null)
            return Html(PaymentPage.Missing(), 404);
        if (store.IsExpired(row))
            return Html(PaymentPage.Expired(row), 410);
        var token = row.PaidAt is null ? await store.PageTokenAsync(order, ctx.RequestAborted) : null;
        return Html(PaymentPage.Order(row, token), 200);
    }

    private static async Task<ContentHttpResult> Confirm(string order, HttpContext ctx, PaymentStore store, PublicAddress b, ILogger<PaymentStore> log)
    {
        Harden(ctx);
        if (!FromOwnPage(ctx.Request, b))
        {
            log.LogWarning("sandbox order confirmation refused: posted from another site");
            return Html(PaymentPage.Refused("请从本站的支付页面确认。"), 403);
        }
        if (!IsOrderId(order))
            return Html(PaymentPage.Missing(), 404);
        var token = ctx.Request.HasFormContentType ? (await ctx.Request.ReadFormAsync(ctx.RequestAborted))["token"].ToString() : "";
        var outcome = await store.ConfirmAsync(order, token, ctx.RequestAborted);
        var row = await store.FindAsync(order, ctx.RequestAborted);
        switch (outcome)
        {
            case PaymentStore.ConfirmOutcome.Paid:
                log.LogInformation("sandbox order {OrderId} confirmed as paid", order);
                return Html(PaymentPage.Paid(row!), 200);
            case PaymentStore.ConfirmOutcome.AlreadyPaid:
                return Html(PaymentPage.Order(row!, null), 409);
            case PaymentStore.ConfirmOutcome.Expired:
                return Html(PaymentPage.Expired(row!), 410);
            case PaymentStore.ConfirmOutcome.BadToken:
                return Html(PaymentPage.Refused("这个确认表单已失效，请重新打开支付页面。"), 403);
            default:
                return Html(PaymentPage.Missing(), 404);
        }
    }

    /// <summary>
    /// A browser names the page a form came from (Origin, else Referer): it must be this server's
    /// own. A request naming neither is no cross-site form; the one-use token still guards it.
    /// </summary>
    internal static bool FromOwnPage(HttpRequest request, PublicAddress b)
    {
        string? source = request.Headers.Origin.ToString() is { Length: > 0 } origin ? origin
            : request.Headers.Referer.ToString() is { Length: > 0 } referer ? referer : null;
        if (source is null)
            return true;
        if (!SettingsCheck.IsHttp(source, out var from))
            return false;
        var own = request.Scheme + "://" + request.Host.Value;
        return SameOrigin(from, own) || SameOrigin(from, b.Base);
    }

    private static bool SameOrigin(Uri from, string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var own)
        && string.Equals(from.GetLeftPart(UriPartial.Authority), own.GetLeftPart(UriPartial.Authority), StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The order once paid, only to its owner (unpaid, unknown or someone else's: "null", so nobody learns
    /// of others' orders); an own order past paying says "expired".
    /// </summary>
    private static async Task<Results<Ok<PaidOrderDto>, Ok<ExpiredOrderDto>, ContentHttpResult, ProblemHttpResult>> Check(HttpContext ctx, SessionAccount me, PaymentStore store)
    {
        var orderId = ctx.Request.Query["orderId"].ToString();
        if (!IsOrderId(orderId))
            return BadOrder("orderId");
        var row = await store.FindAsync(orderId, ctx.RequestAborted);
        if (row is null || row.AccountId != me.PlayerId)
            return NoOrder();
        if (row.PaidAt is null)
        {
            if (store.IsExpired(row))
                return TypedResults.Ok(new ExpiredOrderDto(row.OrderId, "expired"));
            return NoOrder();
        }
        return TypedResults.Ok(new PaidOrderDto(row.OrderId, row.ClaimedAt is null ? "paid" : "claimed", row.PackId, store.WorthOf(row), row.Subject, row.Fee,
            DateTimeOffset.FromUnixTimeMilliseconds(row.PaidAt.Value).ToString("O", CultureInfo.InvariantCulture)));

        static ContentHttpResult NoOrder() => TypedResults.Text("null", "application/json");
    }

    /// <summary>
    /// Claims a paid order for the device whose key the form carries; the answer says what it is
    /// worth. Asked again by the same device it answers the same claim; from any other, 409.
    /// </summary>
    private static async Task<Results<Ok<ClaimDto>, ProblemHttpResult>> Claim(HttpContext ctx, SessionAccount me, PaymentStore store, ILogger<PaymentStore> log)
    {
        var (form, error) = await FormFields.ReadAsync(ctx);
        if (error is not null) return error;
        var orderId = form!["orderId"].ToString();
        if (!IsOrderId(orderId))
            return BadOrder("orderId");
        var key = form["claimKey"].ToString();
        if (!IsKey(key, MaxClaimKeyLength))
            return ApiErrors.Result(400, "bad_claim_key", $"claimKey is 1 to {MaxClaimKeyLength} letters, digits, '_' or '-'.");
        var (outcome, row, worth) = await store.ClaimAsync(me.PlayerId, orderId, key, ctx.RequestAborted);
        switch (outcome)
        {
            case PaymentStore.ClaimOutcome.Claimed or PaymentStore.ClaimOutcome.ClaimedBefore:
                var again = outcome == PaymentStore.ClaimOutcome.ClaimedBefore;
                log.LogInformation("player {PlayerId} claimed order {OrderId} worth {Jewels}{Again}", me.PlayerId, orderId, worth, again ? " (asked again)" : "");
                return TypedResults.Ok(new ClaimDto(row!.OrderId, "claimed", worth, again));
            case PaymentStore.ClaimOutcome.ClaimedElsewhere:
                log.LogWarning("player {PlayerId} claimed order {OrderId} again from another device: refused", me.PlayerId, orderId);
                return ApiErrors.Result(409, "claimed_already", "This order was claimed already.");
            case PaymentStore.ClaimOutcome.NotPaid:
                return ApiErrors.Result(409, "not_paid", "This order is not paid yet.");
            case PaymentStore.ClaimOutcome.NoWorth:
                return ApiErrors.Result(409, "unknown_pack", "This order names no pack the server knows.");
            default:
                return ApiErrors.Result(404, "not_found", "No such order of yours.");
        }
    }

    private static async Task<Results<Ok<StatusAnswer>, ProblemHttpResult>> Store(HttpContext ctx, SessionAccount me, PaymentStore store)
    {
        var (form, error) = await FormFields.ReadAsync(ctx);
        if (error is not null) return error;
        if (FormFields.Self(form!, "userId", me) is { } notSelf) return notSelf;
        var orderId = form!["orderId"].ToString();
        if (!IsOrderId(orderId))
            return BadOrder("orderId");
        if (!await store.StoreDetailsAsync(me.PlayerId, orderId, ctx.RequestAborted))
            return ApiErrors.Result(404, "not_found", "No such order of yours.");
        return TypedResults.Ok(StatusAnswer.Ok);
    }

    private static ContentHttpResult Html(string html, int status) => TypedResults.Content(html, "text/html; charset=utf-8", statusCode: status);

    private static void Harden(HttpContext ctx)
    {
        var h = ctx.Response.Headers;
        h.ContentSecurityPolicy = PaymentPage.Policy;
        h.XContentTypeOptions = "nosniff";
        h.XFrameOptions = "DENY";
        h.CacheControl = "no-store";
        // The order id is in the address: only the page's own origin hears of it.
        h["Referrer-Policy"] = "same-origin";
    }
}
