using System.Net;

namespace Lingmu.Server.Accounts;

/// <summary>The plain HTML page behind the link in a reset mail.</summary>
public static class ResetPage
{
    public static async Task<IResult> ShowAsync(HttpContext ctx, AccountStore store)
    {
        string? token = ctx.Request.Query["token"];
        if (token is null || !await store.ResetTokenUsableAsync(token, ctx.RequestAborted))
            return Page(ctx, 400, "Link not valid", "<p>This reset link is unknown, used or expired. Ask the game for a new one.</p>");
        return Page(ctx, 200, "Choose a new password", Form(token, null));
    }

    public static async Task<IResult> SubmitAsync(HttpContext ctx, AccountStore store, PasswordHashing hashing, LoginThrottle throttle, ILogger<AccountStore> log)
    {
        if (!ctx.Request.HasFormContentType)
            return Page(ctx, 400, "Not a form", "<p>Send the form of the reset page.</p>");
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        string token = form["token"].ToString();
        string password = form["password"].ToString();
        // A refused password keeps the link usable: the person just tries again.
        if (await store.FindResetAccountAsync(token, ctx.RequestAborted) is not { } owner)
            return Page(ctx, 400, "Link not valid", "<p>This reset link is unknown, used or expired. Ask the game for a new one.</p>");
        if (PasswordRules.Check(password, owner.Email) is { } bad)
            return Page(ctx, 400, "Choose a new password", Form(token, bad.Message));
        if (await store.ResetPasswordAsync(token, await hashing.HashAsync(password, ctx.RequestAborted), ctx.RequestAborted) is not { } row)
            return Page(ctx, 400, "Link not valid", "<p>This reset link is unknown, used or expired. Ask the game for a new one.</p>");
        // Whoever guessed at the password before starts from nothing against the new one; the owner is back in.
        await throttle.ClearAsync(LoginThrottle.KeyOf(row.Email), row.Id, AccountLimits.AddressOf(ctx), ctx.RequestAborted);
        log.LogInformation("account {PlayerId}: password reset through a mailed link", row.Id);
        return Page(ctx, 200, "Password changed", "<p>Your password is changed. Log in from the game with the new one.</p>");
    }

    private static string Form(string token, string? error) =>
        (error is null ? "" : $"<p class=\"error\">{WebUtility.HtmlEncode(error)}</p>") +
        $"""
        <form method="post" action="/reset">
          <input type="hidden" name="token" value="{WebUtility.HtmlEncode(token)}">
          <label>New password <input type="password" name="password" minlength="{PasswordHashing.MinLength}" maxlength="{PasswordHashing.MaxLength}" required autocomplete="new-password"></label>
          <button type="submit">Save</button>
        </form>
        """;

    private static IResult Page(HttpContext ctx, int status, string title, string body)
    {
        var h = ctx.Response.Headers;
        h.CacheControl = "no-store";
        // The token sits in the address: no referrer may carry it away, nothing may frame the form.
        h["Referrer-Policy"] = "no-referrer";
        h["X-Frame-Options"] = "DENY";
        h["X-Content-Type-Options"] = "nosniff";
        h.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
        var html = $$"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width">
            <title>Lingmu: {{WebUtility.HtmlEncode(title)}}</title>
            <style>body{font-family:sans-serif;max-width:28em;margin:3em auto;padding:0 1em}.error{color:#a00}label{display:block;margin:1em 0}</style>
            </head><body><h1>{{WebUtility.HtmlEncode(title)}}</h1>
            {{body}}
            </body></html>
            """;
        return Results.Content(html, "text/html; charset=utf-8", System.Text.Encoding.UTF8, status);
    }
}
