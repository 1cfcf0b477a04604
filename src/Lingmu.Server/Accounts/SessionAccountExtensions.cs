namespace Lingmu.Server.Accounts;

public static class SessionAccountExtensions
{
    /// <summary>The request's session; throws when the endpoint forgot <c>RequireSession()</c>.</summary>
    public static SessionAccount GetSessionAccount(this HttpContext ctx)
        => ctx.Features.Get<SessionAccount>() ?? throw new InvalidOperationException("endpoint reached without a session; add RequireSession()");
}
