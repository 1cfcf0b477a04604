using Lingmu.Server.Settings;

namespace Lingmu.Server;

/// <summary>Section "Server" of the configuration.</summary>
public sealed class ServerSettings : ICheckedSettings
{
    public const string Section = "Server";

    /// <summary>
    /// Address that links in mails and file records start with (e.g. "https://game.example.com").
    /// Empty = the address this instance listens on. Never taken from a request's Host header.
    /// </summary>
    public string PublicUrl { get; set; } = "";

    /// <summary>
    /// Addresses of the load balancers in front of this instance. Only requests from them may name the
    /// client's address in X-Forwarded-For (used by the rate limits); empty = the header is ignored.
    /// </summary>
    public string[] KnownProxies { get; set; } = [];

    public void Check(SettingsCheck check)
    {
        check.HttpUrl(nameof(PublicUrl), PublicUrl, optional: true);
        for (var i = 0; i < KnownProxies.Length; i++)
            check.IpAddress($"{nameof(KnownProxies)}:{i}", KnownProxies[i]);
    }
}
