namespace Lingmu.Server.Tcp;

/// <summary>Section "Tcp" of the configuration: the text server's port. Empty = a free port, 0 = off.</summary>
public sealed class TcpSettings
{
    public const string Section = "Tcp";

    public int? Port { get; set; }
}
