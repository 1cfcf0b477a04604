using Lingmu.Server.Settings;

namespace Lingmu.Server.Tcp;

/// <summary>Settings of the TCP text server (section "Tcp").</summary>
public sealed class TcpServerOptions : ICheckedSettings
{
    public const string Section = "Tcp";

    /// <summary>Address to listen on; loopback unless an operator opens it up.</summary>
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>Port to listen on: null or empty picks a free port, 0 turns the server off.</summary>
    public int? Port { get; set; }

    /// <summary>
    /// Connections served at once. When all are taken, a new peer takes the slot of the one whose last
    /// heartbeat is oldest, if that one has been quiet for a quarter of the idle timeout; otherwise it is closed.
    /// </summary>
    public int MaxConnections { get; set; } = 256;

    /// <summary>Connections one address may hold at once; one more from it is closed at once.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 8;

    /// <summary>
    /// A connection that sends no whole heartbeat for this long is closed (the game sends one every 5 s);
    /// other bytes do not keep it open.
    /// </summary>
    public int IdleTimeoutSeconds { get; set; } = 60;

    /// <summary>Longest piece of received text written to one log line.</summary>
    public int MaxLoggedChars { get; set; } = 200;

    public void Check(SettingsCheck check)
    {
        check.IpAddress(nameof(Host), Host);
        if (Port is { } port) check.InRange(nameof(Port), port, 0, 65535);
        check.AtLeast(nameof(MaxConnections), MaxConnections, 1);
        check.AtLeast(nameof(IdleTimeoutSeconds), IdleTimeoutSeconds, 1);
        check.AtLeast(nameof(MaxLoggedChars), MaxLoggedChars, 1);
    }
}
