using Microsoft.AspNetCore.Authentication;

namespace Lingmu.Server.Accounts;

/// <summary>
/// Bearer sessions as the host's authentication scheme: an endpoint that calls
/// <c>RequireAuthorization()</c> is reached only with a live session, others get 401 invalid_session.
/// The token is looked up in the database (only its hash is stored), so no signing key ring is kept
/// in the data folder or the home folder.
/// </summary>
public static class SessionAuthentication
{
    public const string Scheme = "Session";

    public static IServiceCollection AddSessionAuthentication(this IServiceCollection services)
    {
        services.AddAuthentication(Scheme).AddScheme<AuthenticationSchemeOptions, SessionAuthenticationHandler>(Scheme, null);
        services.AddAuthorization();
        // The base handler's own lines ("Session was challenged.") would give every refused poll a log line.
        services.Configure<LoggerFilterOptions>(o => o.AddFilter(typeof(SessionAuthenticationHandler).FullName, LogLevel.Warning));
        return services;
    }
}
