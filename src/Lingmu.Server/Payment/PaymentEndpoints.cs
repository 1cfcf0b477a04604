using System.Text.RegularExpressions;
using Lingmu.Server.Accounts;
using Lingmu.Server.Social;

namespace Lingmu.Server.Payment;

/// <summary>
/// The payment sandbox. The shop posts an order to "epayapi.php" and gets back the address of a
/// local payment page; confirming there marks it paid (no real money moves); "getUserPayment.php"
/// reports an order to its owner only once it is paid. The check and store endpoints answer both at
/// the root and under "/_service_/_p_ay_ment/".
/// </summary>
public static partial class PaymentEndpoints
{
    public const string ServicePrefix = "/_service_/_p_ay_ment/";

    public static IServiceCollection AddPayment(this IServiceCollection services)
    {
        services.AddSingleton<PaymentStore>();
        return services;
    }

    public static IEndpointRouteBuilder MapPayment(this IEndpointRouteBuilder app)
    {
        app.MapPost("/epayapi.php", Submit).RequireSession();
        app.MapGet("/pay/{order}", Page);
        app.MapPost("/pay/{order}", Confirm);
        foreach (var prefix in new[] { "/", ServicePrefix })
        {
            app.MapGet(prefix + "getUserPayment.php", Check).RequireSession();
            app.MapPost(prefix + "storeOrderDetails.php", Store).RequireSession();
        }
        return app;
    }

    [GeneratedRegex("^[0-9A-Za-z_-]{1,32}$")]
    private static partial Regex OrderIdPattern();

    private static bool IsOrderId(string? id) => id is not null && OrderIdPattern().IsMatch(id);

    private static async Task<IResult> Submit(HttpContext ctx, SessionAccount me, PaymentStore store, PublicAddress b, ILogger<PaymentStore> log)
    {
        var (form, error) = await FormFields.ReadAsync(ctx);
        if (error is not null) return error;
        var orderId = form!["WIDout_trade_no"].ToString();
        if (!IsOrderId(orderId))
            return ApiErrors.Result(400, "bad_order", "WIDout_trade_no is 1 to 32 letters, digits, '_' or '-'.");
        var (subject, badSubject) = FormFields.Text(form, "WIDsubject", 100);
        if (badSubject is not null) return badSubject;
        var (fee, badFee) = FormFields.Text(form, "WIDtotal_fee", 16);
        if (badFee is not null) return badFee;
        var type = form["type"].ToString();
        if (type.Length > 16) return ApiErrors.Result(400, "bad_field", "\"type\" is too long.");
        var outcome = await store.CreateAsync(orderId, me.PlayerId, subject, fee, type, ctx.RequestAborted);
        if (outcome == PaymentStore.CreateOutcome.TakenByOther)
            return ApiErrors.Result(409, "order_taken", "Another account has an order with this number.");
        if (outcome == PaymentStore.CreateOutcome.Created)
            log.LogInformation("player {PlayerId} placed sandbox order {OrderId}", me.PlayerId, orderId);
        return Results.Text(b.Link("/pay/" + orderId), "text/plain; charset=utf-8");
    }

    private static async Task<IResult> Page(string order, HttpContext ctx, PaymentStore store)
    {
        Harden(ctx);
        var row = IsOrderId(order) ? await store.FindAsync(order, ctx.RequestAborted) : null;
        return row is null
            ? Results.Content(PaymentPage.Missing(), "text/html; charset=utf-8", statusCode: 404)
            : Results.Content(PaymentPage.Order(row), "text/html; charset=utf-8");
    }

    private static async Task<IResult> Confirm(string order, HttpContext ctx, PaymentStore store, ILogger<PaymentStore> log)
    {
        Harden(ctx);
        if (!IsOrderId(order) || !await store.MarkPaidAsync(order, ctx.RequestAborted))
            return Results.Content(PaymentPage.Missing(), "text/html; charset=utf-8", statusCode: 404);
        var row = await store.FindAsync(order, ctx.RequestAborted);
        log.LogInformation("sandbox order {OrderId} confirmed as paid", order);
        return Results.Content(PaymentPage.Paid(row!), "text/html; charset=utf-8");
    }

    /// <summary>The order, once paid and only to its owner; otherwise "null", so nobody learns of others' orders.</summary>
    private static async Task<IResult> Check(HttpContext ctx, SessionAccount me, PaymentStore store)
    {
        var orderId = ctx.Request.Query["orderId"].ToString();
        if (!IsOrderId(orderId))
            return ApiErrors.Result(400, "bad_order", "orderId is 1 to 32 letters, digits, '_' or '-'.");
        var row = await store.FindAsync(orderId, ctx.RequestAborted);
        if (row is null || row.AccountId != me.PlayerId || row.PaidAt is null)
            return Results.Text("null", "application/json");
        return Results.Json(new
        {
            order_id = row.OrderId,
            subject = row.Subject,
            total_fee = row.Fee,
            paid_at = DateTimeOffset.FromUnixTimeMilliseconds(row.PaidAt.Value).ToString("O"),
        });
    }

    private static async Task<IResult> Store(HttpContext ctx, SessionAccount me, PaymentStore store)
    {
        var (form, error) = await FormFields.ReadAsync(ctx);
        if (error is not null) return error;
        if (FormFields.Self(form!, "userId", me) is { } notSelf) return notSelf;
        var orderId = form!["orderId"].ToString();
        if (!IsOrderId(orderId))
            return ApiErrors.Result(400, "bad_order", "orderId is 1 to 32 letters, digits, '_' or '-'.");
        await store.StoreDetailsAsync(me.PlayerId, orderId, ctx.RequestAborted);
        return Results.Json(new { status = "ok" });
    }

    private static void Harden(HttpContext ctx)
    {
        ctx.Response.Headers.ContentSecurityPolicy = PaymentPage.Policy;
        ctx.Response.Headers.XContentTypeOptions = "nosniff";
        ctx.Response.Headers.CacheControl = "no-store";
    }
}
