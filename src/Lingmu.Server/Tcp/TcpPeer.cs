using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Lingmu.Server.Tcp;

/// <summary>One connection of the TCP text server: its address and when it last sent a whole heartbeat.</summary>
internal sealed class TcpPeer(TcpClient client, IPAddress address) : IDisposable
{
    private long _lastBeat = Stopwatch.GetTimestamp();

    public TcpClient Client { get; } = client;

    public IPAddress Address { get; } = address;

    /// <summary>Cancelled when a newer peer takes this one's slot.</summary>
    public CancellationTokenSource Evicted { get; } = new();

    /// <summary>Time since the connection opened or last completed a heartbeat.</summary>
    public TimeSpan Quiet => Stopwatch.GetElapsedTime(Volatile.Read(ref _lastBeat));

    public void Beat() => Volatile.Write(ref _lastBeat, Stopwatch.GetTimestamp());

    public void Dispose()
    {
        Client.Dispose();
        Evicted.Dispose();
    }
}
