using System.Net.Sockets;
using System.Text;
using Lingmu.Engine.Scenes;
using Lingmu.Game.Core;

namespace Lingmu.Game.Online;

/// <summary>
/// One plain TCP connection to the game's TCP server: logs every chunk of text it receives, sends
/// "HEARTBEAT" every 5 s while connected, sends other text on request, closes at quit. The socket
/// works asynchronously and every continuation runs on the frame loop, so a server that is slow,
/// down or gone never holds up a frame. No reconnection: a lost connection stays lost.
/// </summary>
public sealed class TcpClientExample : Component
{
    public const string heartBeatMessage = "HEARTBEAT";
    public const int heartBeatInterval = 5000;

    private const int BufferSize = 1024;

    /// <summary>Received chunks logged per second; a server that floods does not flood the log too.</summary>
    public const int MaxLoggedPerSecond = 50;

    public TcpClient? client;
    public NetworkStream? stream;
    public CancellationTokenSource? cancellationTokenSource;

    /// <summary>Server address and port; empty means the settings' TcpHost/TcpPort.</summary>
    public string server = "";
    public int port;

    // Stops the heartbeat wait at quit.
    private readonly CancellationTokenSource _quit = new();
    private TimeProvider _time = TimeProvider.System;
    private Task _lastWrite = Task.CompletedTask;
    private double _logWindow = double.NegativeInfinity;
    private int _loggedInWindow;
    private int _notLogged;

    /// <summary>Completes when the first connect attempt is over (tests wait on it).</summary>
    public Task Connecting { get; private set; } = Task.CompletedTask;

    /// <summary>The read loop; it ends when the connection does and reports its own failures.</summary>
    public Task Receiving { get; private set; } = Task.CompletedTask;

    /// <summary>The heartbeat loop; it ends with the connection or at quit.</summary>
    public Task Heartbeat { get; private set; } = Task.CompletedTask;

    protected override void Awake()
    {
        // The real clock unless a host names one: tests hand in a fake clock to step through heartbeats.
        _time = Host.Services.TryGet<TimeProvider>() ?? TimeProvider.System;
        var settings = Host.Services.Get<GameSettings>(nameof(TcpClientExample));
        if (server.Length == 0)
            server = settings.TcpHost;
        if (port == 0)
            port = settings.TcpPort;
    }

    protected override void Start() => Connecting = Begin();

    private async Task Begin()
    {
        if (string.IsNullOrWhiteSpace(server) || port is <= 0 or > 65535)
        {
            Host.Log.Warning($"no TCP server is configured (Tcp:Host \"{server}\", Tcp:Port {port}); not connecting");
            return;
        }
        await ConnectToServerAsync(server, port);
        Heartbeat = StartHeartBeat();
    }

    public async Task ConnectToServerAsync(string host, int serverPort)
    {
        client = new TcpClient();
        try
        {
            await client.ConnectAsync(host, serverPort, _quit.Token);
            stream = client.GetStream();
            Host.Log.Info("Connected to server");
            Receiving = StartReceivingMessages();
        }
        catch (Exception e)
        {
            Host.Log.Error("Error connecting to server: " + e.Message);
        }
    }

    public async Task StartReceivingMessages()
    {
        var buffer = new byte[BufferSize];
        cancellationTokenSource = new CancellationTokenSource();
        var token = cancellationTokenSource.Token;
        var reading = stream!;
        try
        {
            while (!token.IsCancellationRequested)
            {
                var n = await reading.ReadAsync(buffer, token);
                if (n == 0)
                {
                    Host.Log.Info("Server closed the connection");
                    // Closing here lets the heartbeat loop see the connection is gone.
                    Close();
                    return;
                }
                // Each read on its own, as the peer expects: a character split across reads is not rejoined.
                LogReceived(buffer, n);
            }
        }
        catch (Exception e)
        {
            if (!_quit.IsCancellationRequested)
                Host.Log.Error("Error receiving message: " + e.Message);
        }
    }

    private void LogReceived(byte[] buffer, int n)
    {
        var now = Host.Time.UnscaledTime;
        if (now - _logWindow >= 1)
        {
            if (_notLogged > 0)
                Host.Log.Warning($"{_notLogged} more received messages were not logged");
            _logWindow = now;
            _loggedInWindow = 0;
            _notLogged = 0;
        }
        if (++_loggedInWindow > MaxLoggedPerSecond)
        {
            _notLogged++;
            return;
        }
        Host.Log.Info("Received message: " + Encoding.UTF8.GetString(buffer, 0, n));
    }

    public async Task StartHeartBeat()
    {
        try
        {
            while (client is { Connected: true } && stream is not null)
            {
                await SendMessageAsync(heartBeatMessage);
                await Task.Delay(TimeSpan.FromMilliseconds(heartBeatInterval), _time, _quit.Token);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Writes one text; does nothing without an open connection. Writes go out one after another.</summary>
    public Task SendMessageAsync(string message)
    {
        if (stream is not { CanWrite: true } writing)
            return Task.CompletedTask;
        var previous = _lastWrite;
        var task = Write(writing, previous, message);
        _lastWrite = task;
        return task;
    }

    private async Task Write(NetworkStream writing, Task previous, string message)
    {
        await previous;
        try
        {
            await writing.WriteAsync(Encoding.UTF8.GetBytes(message), _quit.Token);
            Host.Log.Info("Sent message: " + message);
        }
        catch (Exception e)
        {
            Host.Log.Error("Error sending message: " + e.Message);
        }
    }

    public void Disconnect()
    {
        cancellationTokenSource?.Cancel();
        Close();
        Host.Log.Info("Disconnected from server");
    }

    private void Close()
    {
        stream?.Close();
        stream = null;
        client?.Close();
    }

    protected override void OnApplicationQuit()
    {
        _quit.Cancel();
        Disconnect();
    }

    protected override void OnDestroy()
    {
        if (!_quit.IsCancellationRequested)
        {
            _quit.Cancel();
            cancellationTokenSource?.Cancel();
            Close();
        }
    }
}
