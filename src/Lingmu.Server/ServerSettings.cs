namespace Lingmu.Server;

/// <summary>Section "Server" of the configuration.</summary>
public sealed class ServerSettings
{
    public const string Section = "Server";

    /// <summary>
    /// Address that links in mails and file records start with (e.g. "https://game.example.com").
    /// Empty = the address this instance listens on. Never taken from a request's Host header.
    /// </summary>
    public string PublicUrl { get; set; } = "";
}
