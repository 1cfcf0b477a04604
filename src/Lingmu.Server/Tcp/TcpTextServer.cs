using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lingmu.Server.Tcp;

/// <summary>
/// The game's TCP text server: unframed UTF-8 both ways. It logs what each peer sends and answers
/// every "HEARTBEAT" with <see cref="HeartbeatAnswer"/>. One address holds at most a few slots, only
/// whole heartbeats count as life, and a full server drops its longest-quiet peer for a new one, so
/// sockets that trickle bytes cannot keep good peers out.
/// </summary>
public sealed partial class TcpTextServer : IAsyncDisposable
{
    public const string HeartbeatAnswer = "HEARTBEAT_ACK";

    private static readonly byte[] AnswerBytes = Encoding.UTF8.GetBytes(HeartbeatAnswer);

    private readonly TcpServerOptions _options;
    private readonly ILogger _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly TcpListener _listener;
    private readonly Lock _lock = new();
    // Under _lock: the peers holding a slot, how many each address holds, and every serving task.
    private readonly HashSet<TcpPeer> _peers = [];
    private readonly Dictionary<IPAddress, int> _perAddress = [];
    private readonly HashSet<Task> _serving = [];
    private Task _acceptLoop = Task.CompletedTask;

    private TcpTextServer(TcpServerOptions options, ILogger log, IPEndPoint endpoint)
    {
        _options = options;
        _log = log;
        _listener = new TcpListener(endpoint);
    }

    /// <summary>The port it listens on (the chosen one when a free port was asked for).</summary>
    public int Port { get; private set; }

    /// <summary>Connections open now.</summary>
    public int OpenConnections
    {
        get
        {
            lock (_lock)
                return _peers.Count;
        }
    }

    /// <summary>Starts listening; <see cref="TcpServerOptions.Port"/> must not be 0 (off).</summary>
    public static TcpTextServer Start(TcpServerOptions options, ILogger log)
    {
        if (options.Port is 0)
            throw new ArgumentException("the TCP server is off (port 0)", nameof(options));
        if (options.Port is < 0 or > 65535)
            throw new ArgumentOutOfRangeException(nameof(options), options.Port, "Tcp:Port must be 1-65535, 0 (off) or empty (a free port)");
        if (options.MaxConnections < 1 || options.MaxConnectionsPerAddress < 1 || options.IdleTimeoutSeconds < 1)
            throw new ArgumentOutOfRangeException(nameof(options), "Tcp:MaxConnections, Tcp:MaxConnectionsPerAddress and Tcp:IdleTimeoutSeconds must be at least 1");
        if (!IPAddress.TryParse(options.Host, out var address))
            throw new ArgumentException($"Tcp:Host '{options.Host}' is not an IP address", nameof(options));
        var server = new TcpTextServer(options, log, new IPEndPoint(address, options.Port ?? 0));
        server._listener.Start();
        server.Port = ((IPEndPoint)server._listener.LocalEndpoint).Port;
        server._acceptLoop = Task.Run(server.AcceptLoop);
        LogListening(log, address.ToString(), server.Port);
        return server;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (SocketException e)
            {
                LogAcceptFailed(_log, e.SocketErrorCode.ToString());
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            var address = ClientKey((client.Client.RemoteEndPoint as IPEndPoint)?.Address);
            var peer = new TcpPeer(client, address);
            TcpPeer? evicted = null;
            string? refusal = null;
            lock (_lock)
            {
                if (_perAddress.GetValueOrDefault(address) >= _options.MaxConnectionsPerAddress)
                    refusal = $"already {_options.MaxConnectionsPerAddress} connections from its address";
                else if (_peers.Count >= _options.MaxConnections)
                {
                    // Full: the peer quiet the longest makes room, unless everyone is heartbeating.
                    var oldest = _peers.MaxBy(p => p.Quiet);
                    if (oldest is not null && oldest.Quiet >= EvictAfter)
                    {
                        evicted = oldest;
                        Remove(oldest);
                    }
                    else
                        refusal = $"already {_options.MaxConnections} connections";
                }
                if (refusal is null)
                {
                    _peers.Add(peer);
                    _perAddress[address] = _perAddress.GetValueOrDefault(address) + 1;
                }
            }
            if (refusal is not null)
            {
                LogRefused(_log, Describe(client), refusal);
                peer.Dispose();
                continue;
            }
            if (evicted is not null)
            {
                LogEvicted(_log, Describe(evicted.Client), (int)evicted.Quiet.TotalSeconds);
                try
                {
                    await evicted.Evicted.CancelAsync();
                }
                catch (ObjectDisposedException)
                {
                    // It closed by itself meanwhile.
                }
            }
            var task = Task.Run(() => Serve(peer));
            lock (_lock)
                _serving.Add(task);
            _ = task.ContinueWith(t =>
            {
                lock (_lock)
                    _serving.Remove(t);
            }, TaskScheduler.Default);
        }
    }

    /// <summary>
    /// What the per-address limit counts by: the IPv4 address, or the /64 network of an IPv6 one
    /// (one machine commonly has a whole /64 to pick addresses from).
    /// </summary>
    internal static IPAddress ClientKey(IPAddress? address)
    {
        if (address is null)
            return IPAddress.None;
        if (address.IsIPv4MappedToIPv6)
            return address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
            return address;
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes);
    }

    /// <summary>A peer this quiet may lose its slot to a new one when the server is full.</summary>
    private TimeSpan EvictAfter => TimeSpan.FromSeconds(IdleTimeout.TotalSeconds / 4);

    private TimeSpan IdleTimeout => TimeSpan.FromSeconds(Math.Max(1, _options.IdleTimeoutSeconds));

    // Under _lock; a peer leaves once, whether evicted or closed.
    private void Remove(TcpPeer peer)
    {
        if (!_peers.Remove(peer))
            return;
        var left = _perAddress[peer.Address] - 1;
        if (left == 0)
            _perAddress.Remove(peer.Address);
        else
            _perAddress[peer.Address] = left;
    }

    private async Task Serve(TcpPeer peer)
    {
        var who = Describe(peer.Client);
        var scanner = new HeartbeatScanner();
        var decoder = Encoding.UTF8.GetDecoder();
        var buffer = new byte[4096];
        var chars = new char[Encoding.UTF8.GetMaxCharCount(buffer.Length)];
        LogConnected(_log, who);
        try
        {
            using (peer)
            {
                var stream = peer.Client.GetStream();
                while (true)
                {
                    // Only a whole heartbeat moves the deadline: a byte now and then does not keep a peer.
                    var left = IdleTimeout - peer.Quiet;
                    if (left <= TimeSpan.Zero)
                    {
                        LogIdle(_log, who);
                        return;
                    }
                    using var idle = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token, peer.Evicted.Token);
                    idle.CancelAfter(left);
                    try
                    {
                        var n = await stream.ReadAsync(buffer, idle.Token);
                        if (n == 0)
                            return;
                        // A character cut between two reads is kept by the decoder for the next one.
                        var count = decoder.GetChars(buffer, 0, n, chars, 0, flush: false);
                        LogReceived(_log, who, Printable(chars.AsSpan(0, count), _options.MaxLoggedChars));
                        var beats = scanner.Feed(buffer.AsSpan(0, n));
                        if (beats > 0)
                            peer.Beat();
                        // A peer that never reads its answers stalls the write; the same deadline ends it.
                        for (var i = 0; i < beats; i++)
                            await stream.WriteAsync(AnswerBytes, idle.Token);
                    }
                    catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
                    {
                        if (!peer.Evicted.IsCancellationRequested)
                            LogIdle(_log, who);
                        return;
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            LogDropped(_log, who, e.InnerException is SocketException s ? s.SocketErrorCode.ToString() : e.GetType().Name);
        }
        finally
        {
            lock (_lock)
                Remove(peer);
            LogClosed(_log, who);
        }
    }

    /// <summary>The received text as one safe log line: control characters escaped, long text cut.</summary>
    internal static string Printable(ReadOnlySpan<char> text, int max)
    {
        var sb = new StringBuilder(Math.Min(text.Length, max) + 16);
        var i = 0;
        for (; i < text.Length && sb.Length < max; i++)
        {
            var c = text[i];
            if (char.IsControl(c) || c is '\u2028' or '\u2029')
                sb.Append(c switch { '\n' => "\\n", '\r' => "\\r", '\t' => "\\t", _ => $"\\u{(int)c:x4}" });
            else
                sb.Append(c);
        }
        if (i < text.Length)
            sb.Append($"... ({text.Length - i} more)");
        return sb.ToString();
    }

    private static string Describe(TcpClient peer) =>
        peer.Client.RemoteEndPoint?.ToString() ?? "unknown peer";

    public async ValueTask DisposeAsync()
    {
        if (_stop.IsCancellationRequested)
            return;
        await _stop.CancelAsync();
        _listener.Stop();
        await _acceptLoop.ConfigureAwait(false);
        Task[] open;
        lock (_lock)
            open = [.. _serving];
        await Task.WhenAll(open).ConfigureAwait(false);
        _stop.Dispose();
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "TCP server listening on {Address}:{Port}")]
    private static partial void LogListening(ILogger log, string address, int port);

    [LoggerMessage(Level = LogLevel.Information, Message = "TCP {Peer} connected")]
    private static partial void LogConnected(ILogger log, string peer);

    [LoggerMessage(Level = LogLevel.Information, Message = "TCP {Peer} sent: {Text}")]
    private static partial void LogReceived(ILogger log, string peer, string text);

    [LoggerMessage(Level = LogLevel.Information, Message = "TCP {Peer} closed")]
    private static partial void LogClosed(ILogger log, string peer);

    [LoggerMessage(Level = LogLevel.Information, Message = "TCP {Peer} idle too long, closing")]
    private static partial void LogIdle(ILogger log, string peer);

    [LoggerMessage(Level = LogLevel.Warning, Message = "TCP {Peer} dropped: {Reason}")]
    private static partial void LogDropped(ILogger log, string peer, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "TCP {Peer} refused: {Reason}")]
    private static partial void LogRefused(ILogger log, string peer, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "TCP {Peer} closed to make room: no heartbeat for {Seconds} s")]
    private static partial void LogEvicted(ILogger log, string peer, int seconds);

    [LoggerMessage(Level = LogLevel.Warning, Message = "TCP accept failed: {Reason}")]
    private static partial void LogAcceptFailed(ILogger log, string reason);
}
