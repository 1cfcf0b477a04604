using System.Net;
using System.Net.Sockets;

namespace Lingmu.Engine.Tests.Support;

/// <summary>
/// A loopback port that refuses connections for as long as this lives. A port merely found free
/// can be taken by another process (a parallel test run) before the test connects; this one stays
/// bound, never listening, and without address reuse so nobody else can bind it meanwhile.
/// </summary>
internal sealed class RefusingPort : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public RefusingPort()
    {
        _socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, false);
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_socket.LocalEndPoint!).Port;
    }

    /// <summary>One for the whole test run, held until the process ends.</summary>
    public static RefusingPort Shared { get; } = new();

    public int Port { get; }

    public void Dispose() => _socket.Dispose();
}
