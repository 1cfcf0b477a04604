using Lingmu.Server.Settings;
using Microsoft.AspNetCore.Identity;

namespace Lingmu.Server.Accounts;

public static class AccountEndpoints
{
    public static IServiceCollection AddAccounts(this IServiceCollection services, IConfiguration config)
    {
        services.AddCheckedSettings<AccountSettings>(config, AccountSettings.Section);
        services.AddSingleton<PasswordHashing>();
        services.AddSingleton<AccountStore>();
        services.AddSingleton<AccountLimits>();
        services.AddSingleton<Outbox>();
        return services;
    }

    public static IEndpointRouteBuilder MapAccounts(this IEndpointRouteBuilder app)
    {
        var g = app.MapGroup("/api/accounts");
        g.MapPost("/signup", SignUp);
        g.MapPost("/login", LogIn);
        g.MapGet("/session", Session).RequireSession();
        g.MapPost("/logout", LogOut).RequireSession();
        g.MapPost("/password-reset", RequestReset);
        app.MapGet("/reset", ResetPage.ShowAsync);
        app.MapPost("/reset", ResetPage.SubmitAsync);
        return app;
    }

    internal static string? CheckPassword(string? password) => password switch
    {
        null or { Length: < PasswordHashing.MinLength } => "weak_password",
        { Length: > PasswordHashing.MaxLength } => "password_too_long",
        _ => null,
    };

    internal static string PasswordMessage(string code) => code == "weak_password"
        ? $"The password needs at least {PasswordHashing.MinLength} characters."
        : $"The password may have at most {PasswordHashing.MaxLength} characters.";

    private static async Task<IResult> SignUp(SignupRequest? body, HttpContext ctx, AccountStore store, PasswordHashing hashing, AccountLimits limits, ILogger<AccountStore> log)
    {
        if (body is null) return ApiErrors.Result(400, "bad_request", "Send { \"email\", \"password\" }.");
        var email = EmailRules.Normalize(body.Email);
        if (email is null) return ApiErrors.Result(400, "invalid_email", "That is not an e-mail address.");
        if (CheckPassword(body.Password) is { } bad) return ApiErrors.Result(400, bad, PasswordMessage(bad));
        if (limits.SignupByAddress.TryHit(AccountLimits.AddressOf(ctx)) is { } wait) return ApiErrors.TooMany(ctx, wait);

        if (await store.FindByEmailAsync(email, ctx.RequestAborted) is not null)
            return EmailTaken();
        var row = await store.CreateAsync(email, await hashing.HashAsync(body.Password!, ctx.RequestAborted), ctx.RequestAborted);
        if (row is null) return EmailTaken();
        log.LogInformation("account {PlayerId} created", row.Id);
        return Results.Json(row.ToPlayer(), statusCode: 201);

        static IResult EmailTaken() => ApiErrors.Result(409, "email_taken", "An account with that e-mail address exists already.");
    }

    private static async Task<IResult> LogIn(LoginRequest? body, HttpContext ctx, AccountStore store, PasswordHashing hashing, AccountLimits limits, ILogger<AccountStore> log)
    {
        if (body is null) return ApiErrors.Result(400, "bad_request", "Send { \"email\", \"password\", \"remember\" }.");
        var address = AccountLimits.AddressOf(ctx);
        // Unknown addresses are throttled like real ones, so the limit says nothing about who exists. A
        // malformed address names no account at all: only the per-address limit applies to it.
        var accountKey = EmailRules.Normalize(body.Email);
        var wait = (accountKey is null ? null : limits.LoginFailuresByAccount.RetryAfter(accountKey)) ?? limits.LoginByAddress.TryHit(address);
        if (wait is { } w)
        {
            log.LogWarning("log-in refused: too many attempts");
            return ApiErrors.TooMany(ctx, w);
        }

        var password = body.Password ?? "";
        var row = password.Length is 0 or > PasswordHashing.MaxLength || accountKey is null
            ? null
            : await store.FindByEmailAsync(accountKey, ctx.RequestAborted);
        var result = PasswordVerificationResult.Failed;
        if (row is null)
        {
            if (password.Length <= PasswordHashing.MaxLength) await hashing.VerifyDecoyAsync(password, ctx.RequestAborted);
        }
        else
        {
            result = await hashing.VerifyAsync(row.PasswordHash, password, ctx.RequestAborted);
        }
        if (row is null || result == PasswordVerificationResult.Failed)
        {
            if (accountKey is not null) limits.LoginFailuresByAccount.Hit(accountKey);
            return ApiErrors.Result(401, "invalid_credentials", "Wrong e-mail address or password.");
        }
        if (result == PasswordVerificationResult.SuccessRehashNeeded)
            await store.UpdatePasswordHashAsync(row.Id, await hashing.HashAsync(password, ctx.RequestAborted), ctx.RequestAborted);
        limits.LoginFailuresByAccount.Reset(accountKey!);

        var s = limits.Settings;
        var (token, expires) = await store.StartSessionAsync(row.Id, body.Remember ? s.RememberedSessionLifetime : s.SessionLifetime, body.Remember, ctx.RequestAborted);
        log.LogInformation("account {PlayerId} logged in (remember: {Remember})", row.Id, body.Remember);
        ctx.Response.Headers.CacheControl = "no-store";
        return Results.Ok(new LoginResponse(token, expires, row.ToPlayer()));
    }

    private static async Task<IResult> Session(SessionAccount me, AccountStore store, HttpContext ctx)
    {
        var row = await store.FindByIdAsync(me.PlayerId, ctx.RequestAborted);
        if (row is null) return ApiErrors.Result(401, "invalid_session", "The account of this session is gone.");
        return Results.Ok(new SessionResponse(me.ExpiresAt, row.ToPlayer()));
    }

    private static async Task<IResult> LogOut(SessionAccount me, AccountStore store, HttpContext ctx)
    {
        await store.EndSessionAsync(me.TokenHash, ctx.RequestAborted);
        return Results.NoContent();
    }

    private static async Task<IResult> RequestReset(PasswordResetRequest? body, HttpContext ctx, AccountStore store, AccountLimits limits, Outbox outbox, PublicAddress publicAddress)
    {
        var email = EmailRules.Normalize(body?.Email);
        if (email is null) return ApiErrors.Result(400, "invalid_email", "That is not an e-mail address.");
        if (limits.ResetByAddress.TryHit(AccountLimits.AddressOf(ctx)) is { } wait) return ApiErrors.TooMany(ctx, wait);

        var row = await store.FindByEmailAsync(email, ctx.RequestAborted);
        if (row is not null && limits.ResetMailsByAccount.TryHit(email) is null)
        {
            var lifetime = limits.Settings.ResetLinkLifetime;
            var token = await store.CreateResetTokenAsync(row.Id, lifetime, ctx.RequestAborted);
            var link = publicAddress.Link("/reset?token=" + token);
            await outbox.WriteAsync(row.Email, "Reset your Lingmu password",
                $"""
                Someone asked to reset the password of your Lingmu account.

                To choose a new password, open this link within {lifetime.TotalMinutes:0} minutes:
                {link}

                The link works once. If you did not ask for this, ignore this mail; your password stays as it is.
                """, ctx.RequestAborted);
        }
        return Results.Json(new MessageResponse("If an account uses that address, a reset link is on its way."), statusCode: 202);
    }
}
