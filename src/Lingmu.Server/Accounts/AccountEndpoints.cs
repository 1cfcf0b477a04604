/*
 * Registers the account services and maps the HTTP routes for sign-up, log-in, session, log-out
 * and password reset. AddAccounts must run while services are being registered, because the
 * handlers mapped by MapAccounts receive their store, limits and throttle from the container. The
 * anonymous handlers check the input and the per-address limit before costly work, and answer with
 * a typed result or a problem. Log-in goes furthest: it counts the attempt as failed, verifies the
 * password, then takes the failure back and starts a session.
 */
using Lingmu.Server.Settings;
using Microsoft.AspNetCore.Http.HttpResults;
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
        services.AddSingleton<LoginThrottle>();
        services.AddSingleton<LoginFailureLog>();
        services.AddSingleton<ResetMailQueue>();
        // Resolves the singleton above, so the queue that RequestReset fills is the same object
        // the host runs; registering the type directly would create a second instance with its own
        // state.
        services.AddHostedService(sp => sp.GetRequiredService<ResetMailQueue>());
        return services;
    }

    public static IEndpointRouteBuilder MapAccounts(this IEndpointRouteBuilder app)
    {
        var g = app.MapGroup("/api/accounts");
        g.MapPost("/signup", SignUp);
        g.MapPost("/login", LogIn);
        g.MapGet("/session", Session).RequireAuthorization();
        g.MapPost("/logout", LogOut).RequireAuthorization();
        g.MapPost("/password-reset", RequestReset);
        // Mapped on app and not on the group, so the path is /reset, not /api/accounts/reset.
        app.MapGet("/reset", ResetPage.ShowAsync);
        app.MapPost("/reset", ResetPage.SubmitAsync);
        return app;
    }

    private static async Task<Results<Created<Player>, ProblemHttpResult>> SignUp(SignupRequest? body, HttpContext ctx, AccountStore store, PasswordHashing hashing, AccountLimits limits, ILogger<AccountStore> log)
    {
        if (body is null) return ApiErrors.Result(400, "bad_request", "Send { \"email\", \"password\" }.");
        if (EmailRules.Check(body.Email, out var email) is { } badEmail) return ApiErrors.Result(400, "invalid_email", badEmail);
        if (PasswordRules.Check(body.Password, email) is { } bad) return ApiErrors.Result(400, bad.Code, bad.Message);
        // TryHit gives null when the request may go on, otherwise the time to wait. It comes after
        // the shape checks, so a mistyped address or weak password uses up no sign-up.
        if (limits.SignupByAddress.TryHit(AccountLimits.AddressOf(ctx)) is { } wait) return ApiErrors.TooMany(ctx, wait);

        // Finds a taken address before paying for a hash, including one stored in the older form,
        // which the insert's conflict check on the normal form would miss.
        if (await store.FindByEmailAsync(email, EmailRules.LegacyForm(body.Email!), ctx.RequestAborted) is not null)
            return EmailTaken();
        var row = await store.CreateAsync(email, await hashing.HashAsync(body.Password!, ctx.RequestAborted), ctx.RequestAborted);
        // Two parallel sign-ups can both pass the lookup above; the insert lets one win and gives
        // null to the other.
        if (row is null) return EmailTaken();
        log.LogInformation("account {PlayerId} created", row.Id);
        return TypedResults.Created((string?)null, row.ToPlayer());

        static ProblemHttpResult EmailTaken() => ApiErrors.Result(409, "email_taken", "An account with that e-mail address exists already.");
    }

    private static async Task<Results<Ok<LoginResponse>, ProblemHttpResult>> LogIn(LoginRequest? body, HttpContext ctx, AccountStore store, PasswordHashing hashing, AccountLimits limits,
        LoginThrottle throttle, LoginFailureLog failures, ILogger<AccountStore> log)
    {
        if (body is null) return ApiErrors.Result(400, "bad_request", "Send { \"email\", \"password\", \"remember\" }.");
        var address = AccountLimits.AddressOf(ctx);
        if (limits.LoginByAddress.TryHit(address) is { } busy)
        {
            failures.Refused(null, address, busy);
            return ApiErrors.TooMany(ctx, busy);
        }

        // Unknown addresses are counted and throttled like real ones, so the limits say nothing about who
        // exists. A malformed address names no account at all: only the per-address limit applies to it.
        var email = EmailRules.Normalize(body.Email);
        var row = email is null ? null : await store.FindByEmailAsync(email, EmailRules.LegacyForm(body.Email!), ctx.RequestAborted);
        // A found row is counted under its stored address, so typing the normal or the older form
        // of it adds to one count instead of two.
        var key = email is null ? null : LoginThrottle.KeyOf(row?.Email ?? email);
        // Null means the attempt is already stored as a failure. It must precede the hash, and it
        // stays counted if the password is wrong or the request is aborted.
        if (key is not null && await throttle.BeginAttemptAsync(key, address, row?.Id, ctx.RequestAborted) is { } wait)
        {
            failures.Refused(row?.Id, address, wait);
            return ApiErrors.TooMany(ctx, wait);
        }

        // Every refusal below costs one full hash, as a real check does: none is a cheap way to count.
        var password = body.Password ?? "";
        // Stays Failed on the decoy path, so an empty or overlong password is refused even when
        // the account exists.
        var result = PasswordVerificationResult.Failed;
        if (row is null || password.Length is 0 or > PasswordHashing.MaxLength)
            await hashing.VerifyDecoyAsync(password, ctx.RequestAborted);
        else
            result = await hashing.VerifyAsync(row.PasswordHash, password, ctx.RequestAborted);
        if (row is null || result == PasswordVerificationResult.Failed)
        {
            failures.Failed(row?.Id, address);
            return ApiErrors.Result(401, "invalid_credentials", "Wrong e-mail address or password.");
        }
        // The plain password is at hand only during log-in, so this is the moment to replace a
        // hash made with outdated parameters.
        if (result == PasswordVerificationResult.SuccessRehashNeeded)
            await store.UpdatePasswordHashAsync(row.Id, await hashing.HashAsync(password, ctx.RequestAborted), ctx.RequestAborted);
        // The key cannot be null here: a row is looked up only when the address normalised, and
        // then the key was set.
        await throttle.SucceededAsync(key!, address, row.Id, ctx.RequestAborted);

        var s = limits.Settings;
        // With the default settings a remembered session lasts 30 days and any other 1 day.
        var (token, expires) = await store.StartSessionAsync(row.Id, body.Remember ? s.RememberedSessionLifetime : s.SessionLifetime, body.Remember, ctx.RequestAborted);
        log.LogInformation("account {PlayerId} logged in (remember: {Remember})", row.Id, body.Remember);
        // The body carries the session token, so no cache may keep it.
        ctx.Response.Headers.CacheControl = "no-store";
        return TypedResults.Ok(new LoginResponse(token, expires, row.ToPlayer()));
    }

    private static async Task<Results<Ok<SessionResponse>, ProblemHttpResult>> Session(SessionAccount me, AccountStore store, HttpContext ctx)
    {
        // Authorization proves the session, not that its account still exists, hence the second
        // lookup.
        var row = await store.FindByIdAsync(me.PlayerId, ctx.RequestAborted);
        if (row is null) return ApiErrors.Result(401, "invalid_session", "The account of this session is gone.");
        return TypedResults.Ok(new SessionResponse(me.ExpiresAt, row.ToPlayer()));
    }

    private static async Task<NoContent> LogOut(SessionAccount me, AccountStore store, HttpContext ctx)
    {
        // Deleting a session that has already gone changes nothing, and the answer is still 204.
        await store.EndSessionAsync(me.TokenHash, ctx.RequestAborted);
        return TypedResults.NoContent();
    }

    private static Results<Accepted<MessageResponse>, ProblemHttpResult> RequestReset(PasswordResetRequest? body, HttpContext ctx, AccountLimits limits, ResetMailQueue mails)
    {
        // A missing body is refused here too, since Check rejects a null address; that is why body
        // can be used without a null check below.
        if (EmailRules.Check(body?.Email, out var email) is { } badEmail) return ApiErrors.Result(400, "invalid_email", badEmail);
        if (limits.ResetByAddress.TryHit(AccountLimits.AddressOf(ctx)) is { } wait) return ApiErrors.TooMany(ctx, wait);
        // Nothing about the account is looked at here: the queue does that after the answer has gone.
        mails.Enqueue(new ResetMailRequest(email, EmailRules.LegacyForm(body!.Email!), ResetTexts.For(body.Language).Lang));
        return TypedResults.Accepted((string?)null, new MessageResponse("If an account uses that address, a reset link is on its way."));
    }
}
