namespace Lingmu.Game.Core;

/// <summary>
/// The game's settings as the runner resolved them (settings files, environment, command line).
/// Registered as a service; components read what they need and never parse settings themselves.
/// Empty addresses mean "not configured": the runner fills them with the embedded backend's.
/// </summary>
public sealed record GameSettings
{
    /// <summary>Base address of the accounts and player-files backend.</summary>
    public string BackendUrl { get; init; } = "";

    /// <summary>Base address of the social service; "/_service_/_friends_/" is appended.</summary>
    public string SocialBaseUrl { get; init; } = "";

    /// <summary>Base address of the payment service.</summary>
    public string PaymentBaseUrl { get; init; } = "";

    public string TcpHost { get; init; } = "127.0.0.1";

    public int TcpPort { get; init; } = 13000;

    /// <summary>Help document opened from the settings panel.</summary>
    public string HelpUrl { get; init; } = "";

    /// <summary>
    /// Most pieces that wait for a decision; a piece forged beyond it is broken down at once for
    /// its experience and coins, so the list (and its storage) stays bounded.
    /// </summary>
    public int WaitingPieceCap { get; init; } = 100;

    /// <summary>Debugging controls (currency grants) are shown.</summary>
    public bool Debug { get; init; }
}
