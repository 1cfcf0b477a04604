/*
 * Serves both steps of a password reset: ShowAsync turns a usable token into a form, and
 * SubmitAsync checks the posted form and changes the password. The token and language travel from
 * the link's query into hidden fields and back, so this class holds no state between the two
 * requests. Every answer goes through Page, which sets the headers and wraps a body that its
 * callers have already encoded.
 */
using System.Net;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Lingmu.Server.Accounts;

/// <summary>
/// The HTML page behind the link in a reset mail, in the language the link names (Chinese by
/// default) and the game's colours. It asks for the new password twice and refuses a mismatch.
/// </summary>
public static class ResetPage
{
    /// <summary>
    /// Opening the link only asks whether the token is usable; the password changes in SubmitAsync
    /// alone.
    /// </summary>
    public static async Task<ContentHttpResult> ShowAsync(HttpContext ctx, AccountStore store)
    {
        var t = ResetTexts.For(ctx.Request.Query["lang"]);
        string? token = ctx.Request.Query["token"];
        // A link without a token gets the same 400 page as one the store refuses.
        if (token is null || !await store.ResetTokenUsableAsync(token, ctx.RequestAborted))
            return Invalid(ctx, t);
        return Page(ctx, t, 200, t.ChooseTitle, Form(t, token, null));
    }

    /// <summary>
    /// The checks run from cheap to costly: form type, token, matching passwords, password rules,
    /// and only then the slow hash.
    /// </summary>
    public static async Task<ContentHttpResult> SubmitAsync(HttpContext ctx, AccountStore store, PasswordHashing hashing, LoginThrottle throttle, ILogger<AccountStore> log)
    {
        var t = ResetTexts.For(ctx.Request.Query["lang"]);
        if (!ctx.Request.HasFormContentType)
            return Page(ctx, t, 400, t.NotForm, $"<p>{WebUtility.HtmlEncode(t.NotFormBody)}</p>");
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        // The form posts to /reset without a query, so its hidden field normally names the
        // language. The query counts only when that field is missing or empty.
        t = ResetTexts.For(form["lang"].ToString() is { Length: > 0 } lang ? lang : ctx.Request.Query["lang"]);
        // A missing field reads as an empty string, not null, and then fails the checks below like
        // any wrong value.
        string token = form["token"].ToString();
        string password = form["password"].ToString();
        string confirm = form["confirm"].ToString();
        // A refused password keeps the link usable: the person just tries again.
        if (await store.FindResetAccountAsync(token, ctx.RequestAborted) is not { } owner)
            return Invalid(ctx, t);
        if (!string.Equals(password, confirm, StringComparison.Ordinal))
            return Page(ctx, t, 400, t.ChooseTitle, Form(t, token, t.Mismatch));
        // The owner's address goes along so that a password built from it scores as easy to guess.
        if (PasswordRules.Check(password, owner.Email) is { } bad)
            return Page(ctx, t, 400, t.ChooseTitle, Form(t, token, bad.Message));
        // Hashing may wait for a free core, and the token can be used or expire meanwhile. The
        // store's own answer therefore decides, and null shows the invalid-link page despite the
        // earlier lookup.
        if (await store.ResetPasswordAsync(token, await hashing.HashAsync(password, ctx.RequestAborted), ctx.RequestAborted) is not { } row)
            return Invalid(ctx, t);
        // Whoever guessed at the password before starts from nothing against the new one; the owner is back in.
        await throttle.ClearAsync(LoginThrottle.KeyOf(row.Email), row.Id, AccountLimits.AddressOf(ctx), ctx.RequestAborted);
        log.LogInformation("account {PlayerId}: password reset through a mailed link", row.Id);
        return Page(ctx, t, 200, t.DoneTitle, $"<p>{WebUtility.HtmlEncode(t.DoneBody)}</p>");
    }

    private static ContentHttpResult Invalid(HttpContext ctx, ResetTexts t) =>
        Page(ctx, t, 400, t.InvalidTitle, $"<p>{WebUtility.HtmlEncode(t.InvalidBody)}</p>");

    /// <summary>
    /// The form never sends typed passwords back, so both must be entered again after an error. The
    /// length limits only help the browser's user; SubmitAsync checks them again through
    /// PasswordRules.
    /// </summary>
    private static string Form(ResetTexts t, string token, string? error) =>
        (error is null ? "" : $"<p class=\"error\">{WebUtility.HtmlEncode(error)}</p>") +
        $"""
        <form method="post" action="/reset">
          <input type="hidden" name="token" value="{WebUtility.HtmlEncode(token)}">
          <input type="hidden" name="lang" value="{t.Lang}">
          <label>{WebUtility.HtmlEncode(t.NewPassword)} <input type="password" name="password" minlength="{PasswordHashing.MinLength}" maxlength="{PasswordHashing.MaxLength}" required autocomplete="new-password"></label>
          <label>{WebUtility.HtmlEncode(t.Confirm)} <input type="password" name="confirm" minlength="{PasswordHashing.MinLength}" maxlength="{PasswordHashing.MaxLength}" required autocomplete="new-password"></label>
          <button type="submit">{WebUtility.HtmlEncode(t.Save)}</button>
        </form>
        """;

    /// <summary>
    /// The title is encoded here but the body is inserted as it is, so callers must encode any text
    /// they put in it.
    /// </summary>
    private static ContentHttpResult Page(HttpContext ctx, ResetTexts t, int status, string title, string body)
    {
        var h = ctx.Response.Headers;
        h.CacheControl = "no-store";
        // The token sits in the address: no referrer may carry it away, nothing may frame the form.
        h["Referrer-Policy"] = "no-referrer";
        h["X-Frame-Options"] = "DENY";
        h["X-Content-Type-Options"] = "nosniff";
        // Everything is blocked except the inline style block below and posting the form to this
        // same site. A script, image or outside stylesheet added to the page would not load until
        // this policy allows it.
        h.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
        // With two dollar signs, only double braces insert a value.
        var html = $$"""
            <!DOCTYPE html>
            <html lang="{{(t.Lang == "zh" ? "zh-CN" : "en")}}"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width">
            <title>{{(t.Lang == "zh" ? "灵木" : "Lingmu")}}: {{WebUtility.HtmlEncode(title)}}</title>
            <style>{{ResetTexts.Style}}</style>
            </head><body><div class="card"><h1>{{WebUtility.HtmlEncode(title)}}</h1>
            {{body}}
            </div></body></html>
            """;
        return TypedResults.Content(html, "text/html; charset=utf-8", System.Text.Encoding.UTF8, status);
    }
}
