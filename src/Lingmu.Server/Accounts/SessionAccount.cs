using System.Reflection;

namespace Lingmu.Server.Accounts;

/// <summary>
/// The account of the request's Bearer session. In an endpoint that calls <c>RequireAuthorization()</c>,
/// take it as a parameter (<c>(SessionAccount me, ...) =&gt; ...</c>); act for <see cref="PlayerId"/>,
/// never for an id the request names. <see cref="SessionAuthenticationHandler"/> finds it.
/// </summary>
public sealed record SessionAccount(int PlayerId, DateTimeOffset ExpiresAt, string TokenHash)
{
    public static ValueTask<SessionAccount?> BindAsync(HttpContext ctx, ParameterInfo parameter)
        => ValueTask.FromResult(ctx.Features.Get<SessionAccount>());
}
