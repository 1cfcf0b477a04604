namespace Lingmu.Server.Accounts;

/// <summary>
/// For endpoints marked with <see cref="SessionEndpointExtensions.RequireSession{T}"/>: finds the Bearer
/// session and stores it as the request's <see cref="SessionAccount"/>, or answers 401 invalid_session.
/// Other endpoints pay nothing.
/// </summary>
public sealed class SessionMiddleware(RequestDelegate next)
{
    public async Task InvokeAsync(HttpContext ctx, AccountStore accounts)
    {
        if (ctx.GetEndpoint()?.Metadata.GetMetadata<RequireSessionMetadata>() is null)
        {
            await next(ctx);
            return;
        }
        var session = await FindAsync(ctx, accounts);
        if (session is null)
        {
            ctx.Response.Headers.WWWAuthenticate = "Bearer";
            await ApiErrors.WriteAsync(ctx, StatusCodes.Status401Unauthorized, "invalid_session", "The session is missing, unknown or expired: log in again.");
            return;
        }
        ctx.Features.Set(session);
        await next(ctx);
    }

    private static async Task<SessionAccount?> FindAsync(HttpContext ctx, AccountStore accounts)
    {
        string? header = ctx.Request.Headers.Authorization;
        if (header is null || !header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return null;
        var token = header["Bearer ".Length..].Trim();
        return Tokens.LooksValid(token) ? await accounts.FindSessionAsync(Tokens.Hash(token), ctx.RequestAborted) : null;
    }
}
