namespace Lingmu.Server.Tcp;

/// <summary>The port the TCP text server bound (0 while none runs); the server sets it once it listens.</summary>
public sealed class TcpEndpoint
{
    public int BoundPort { get; set; }
}
