using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Lingmu.Server.Tcp;

/// <summary>
/// The game's TCP text server: unframed UTF-8 both ways. It logs what each peer sends and answers
/// every "HEARTBEAT" with <see cref="HeartbeatAnswer"/>. Peers that go quiet past the idle timeout,
/// and connections over the limit, are closed.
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
    private readonly HashSet<Task> _connections = [];
    private Task _acceptLoop = Task.CompletedTask;
    private int _open;

    private TcpTextServer(TcpServerOptions options, ILogger log, IPEndPoint endpoint)
    {
        _options = options;
        _log = log;
        _listener = new TcpListener(endpoint);
    }

    /// <summary>The port it listens on (the chosen one when a free port was asked for).</summary>
    public int Port { get; private set; }

    /// <summary>Connections open now.</summary>
    public int OpenConnections => Volatile.Read(ref _open);

    /// <summary>Starts listening; <see cref="TcpServerOptions.Port"/> must not be 0 (off).</summary>
    public static TcpTextServer Start(TcpServerOptions options, ILogger log)
    {
        if (options.Port is 0)
            throw new ArgumentException("the TCP server is off (port 0)", nameof(options));
        if (options.Port is < 0 or > 65535)
            throw new ArgumentOutOfRangeException(nameof(options), options.Port, "Tcp:Port must be 1-65535, 0 (off) or empty (a free port)");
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
            TcpClient peer;
            try
            {
                peer = await _listener.AcceptTcpClientAsync(_stop.Token);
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
            if (Interlocked.Increment(ref _open) > _options.MaxConnections)
            {
                Interlocked.Decrement(ref _open);
                LogRefused(_log, Describe(peer), _options.MaxConnections);
                peer.Dispose();
                continue;
            }
            var task = Task.Run(() => Serve(peer));
            lock (_lock)
                _connections.Add(task);
            _ = task.ContinueWith(t =>
            {
                lock (_lock)
                    _connections.Remove(t);
            }, TaskScheduler.Default);
        }
    }

    private async Task Serve(TcpClient peer)
    {
        var who = Describe(peer);
        var scanner = new HeartbeatScanner();
        var decoder = Encoding.UTF8.GetDecoder();
        var buffer = new byte[4096];
        var chars = new char[Encoding.UTF8.GetMaxCharCount(buffer.Length)];
        LogConnected(_log, who);
        try
        {
            using (peer)
            {
                var stream = peer.GetStream();
                while (true)
                {
                    using var idle = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                    idle.CancelAfter(TimeSpan.FromSeconds(Math.Max(1, _options.IdleTimeoutSeconds)));
                    try
                    {
                        var n = await stream.ReadAsync(buffer, idle.Token);
                        if (n == 0)
                            return;
                        // A character cut between two reads is kept by the decoder for the next one.
                        var count = decoder.GetChars(buffer, 0, n, chars, 0, flush: false);
                        LogReceived(_log, who, Printable(chars.AsSpan(0, count), _options.MaxLoggedChars));
                        // A peer that never reads its answers stalls the write; the same timeout ends it.
                        var beats = scanner.Feed(buffer.AsSpan(0, n));
                        for (var i = 0; i < beats; i++)
                            await stream.WriteAsync(AnswerBytes, idle.Token);
                    }
                    catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
                    {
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
            Interlocked.Decrement(ref _open);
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
            open = [.. _connections];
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

    [LoggerMessage(Level = LogLevel.Warning, Message = "TCP {Peer} refused: already {Max} connections")]
    private static partial void LogRefused(ILogger log, string peer, int max);

    [LoggerMessage(Level = LogLevel.Warning, Message = "TCP accept failed: {Reason}")]
    private static partial void LogAcceptFailed(ILogger log, string reason);
}
