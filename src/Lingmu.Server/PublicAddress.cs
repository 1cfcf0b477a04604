/*
 * Turns a path into an absolute link by prefixing a base taken from the configured PublicUrl or,
 * when that is blank, from the first address the server lists.
 */
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Options;

namespace Lingmu.Server;

/// <summary>The base address B of links the server hands out.</summary>
public sealed class PublicAddress(IServer server, IOptions<ServerSettings> settings, ILogger<PublicAddress> log)
{
    private string? _base;

    /// <summary>
    /// Resolved on first use and then kept, so a first call made while no address is listed yet
    /// pins the localhost fallback.
    /// </summary>
    public string Base => _base ??= Resolve();

    public string Link(string pathAndQuery) => Base + pathAndQuery;

    private string Resolve()
    {
        var configured = settings.Value.PublicUrl;
        // The trailing slash goes because callers pass paths that start with one, such as "/dl/" +
        // Key.
        if (!string.IsNullOrWhiteSpace(configured)) return configured.TrimEnd('/');
        var bound = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        if (bound is null) return "http://localhost";
        // A wildcard binding is no address a client can use; loopback is the only safe guess.
        if (bound.Contains("://0.0.0.0", StringComparison.Ordinal) || bound.Contains("://[::]", StringComparison.Ordinal)
            || bound.Contains("://+", StringComparison.Ordinal) || bound.Contains("://*", StringComparison.Ordinal))
            log.LogWarning("listening on all interfaces without Server:PublicUrl; links handed out point at loopback");
        // Only the host is swapped: a wildcard binding on port 8080 becomes loopback on port 8080.
        return bound.Replace("://0.0.0.0", "://127.0.0.1", StringComparison.Ordinal)
            .Replace("://[::]", "://localhost", StringComparison.Ordinal)
            .Replace("://+", "://localhost", StringComparison.Ordinal)
            .Replace("://*", "://localhost", StringComparison.Ordinal)
            .TrimEnd('/');
    }
}
