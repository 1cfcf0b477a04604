using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lingmu.Game.Tests.Support;

/// <summary>A plain TCP peer on loopback: greets once when a client connects and keeps what it receives.</summary>
internal sealed class TcpPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly StringBuilder _received = new();
    private TcpClient? _client;

    /// <param name="closeAfterFlood">Closes the connection once the flood is written (its end then shows as the close).</param>
    public TcpPeer(string greeting = "", int flood = 0, bool closeAfterFlood = false)
    {
        _closeAfterFlood = closeAfterFlood;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _flood = flood;
        Serving = Serve(greeting);
    }

    private readonly int _flood;
    private readonly bool _closeAfterFlood;

    public int Port { get; }

    public Task Serving { get; }

    public string Received
    {
        get
        {
            lock (_received)
                return _received.ToString();
        }
    }

    private async Task Serve(string greeting)
    {
        try
        {
            _client = await _listener.AcceptTcpClientAsync();
            var stream = _client.GetStream();
            if (greeting.Length > 0)
                await stream.WriteAsync(Encoding.UTF8.GetBytes(greeting));
            // A flood: many small writes, each likely read on its own.
            for (var i = 0; i < _flood; i++)
                await stream.WriteAsync("spam"u8.ToArray());
            if (_closeAfterFlood)
            {
                _client.Client.Shutdown(SocketShutdown.Send);
                return;
            }
            var buffer = new byte[4096];
            int n;
            while ((n = await stream.ReadAsync(buffer)) > 0)
                lock (_received)
                    _received.Append(Encoding.UTF8.GetString(buffer, 0, n));
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Closes the connection from the peer's side.</summary>
    public void CloseClient() => _client?.Close();

    public void Dispose()
    {
        _client?.Dispose();
        _listener.Dispose();
    }
}
