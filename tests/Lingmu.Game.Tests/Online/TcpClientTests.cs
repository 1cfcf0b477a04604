using System.Net;
using System.Net.Sockets;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Online;
using Lingmu.Game.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace Lingmu.Game.Tests.Online;

public sealed class TcpClientTests : IDisposable
{
    private const int TestScene = 40;

    private readonly TestGame _game = new();
    private readonly FakeTimeProvider _time = new();
    private TcpClientExample _client = null!;
    private TextInput _input = null!;
    private Button _send = null!;

    public void Dispose() => _game.Dispose();

    private void Start(int port)
    {
        _game.Host.Services.Add<TimeProvider>(_time);
        _game.Host.Services.Replace(new GameSettings { TcpHost = "127.0.0.1", TcpPort = port });
        _game.Host.Scenes.Register(TestScene, "tcp", scene =>
        {
            _client = scene.CreateObject("TcpClient").AddComponent<TcpClientExample>();
            var screen = scene.CreateObject("TestHandle");
            _input = scene.CreateObject("TcpInput", screen).AddComponent<TextInput>();
            _send = scene.CreateObject("TcpSend", screen).AddComponent<Button>();
            var handle = screen.AddComponent<TestHandle>();
            (handle.input, handle.btn, handle.client) = (_input, _send, _client);
        });
        _game.Host.Scenes.LoadSceneNow(TestScene);
        _game.Frames(1);
    }

    /// <summary>Runs frames in real time until the condition holds (sockets take real time).</summary>
    private void Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("waited in vain for " + what + "; log: " + string.Join(" | ", _game.Log.Texts()));
            _game.Frames(1);
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs frames for a moment to let anything that would happen, happen.</summary>
    private void Settle()
    {
        for (var i = 0; i < 20; i++)
        {
            _game.Frames(1);
            Thread.Sleep(5);
        }
    }

    private int Count(string line) => _game.Log.Texts().Count(t => t == line);

    [Fact]
    public void Greets_heartbeats_at_once_and_every_five_seconds_and_says_goodbye()
    {
        using var peer = new TcpPeer("hello");
        Start(peer.Port);

        Until(() => _game.Log.Contains("Received message: hello"), "the greeting");
        Assert.Contains("Connected to server", _game.Log.Texts(LogLevel.Info));
        Until(() => peer.Received == "HEARTBEAT", "the first heartbeat");

        _time.Advance(TimeSpan.FromMilliseconds(4900));
        Settle();
        Assert.Equal("HEARTBEAT", peer.Received);
        _time.Advance(TimeSpan.FromMilliseconds(100));
        Until(() => peer.Received == "HEARTBEATHEARTBEAT", "the second heartbeat");
        _time.Advance(TimeSpan.FromMilliseconds(5000));
        Until(() => peer.Received == "HEARTBEATHEARTBEATHEARTBEAT", "the third heartbeat");
        Assert.Equal(3, Count("Sent message: HEARTBEAT"));

        _game.Host.Shutdown();
        Assert.Equal("Disconnected from server", _game.Log.Texts()[^1]);
        Until(() => peer.Serving.IsCompleted, "the peer to see the connection close");
    }

    [Fact]
    public void A_peer_that_closes_ends_the_heartbeats()
    {
        using var peer = new TcpPeer();
        Start(peer.Port);
        Until(() => peer.Received == "HEARTBEAT", "the first heartbeat");

        peer.CloseClient();
        Until(() => _game.Log.Contains("Server closed the connection"), "the close");
        _time.Advance(TimeSpan.FromSeconds(30));
        Settle();

        Assert.Equal(1, Count("Sent message: HEARTBEAT"));
        Assert.Empty(_game.Log.Texts(LogLevel.Error));
        _game.Host.Shutdown();
        Assert.Equal(1, Count("Disconnected from server"));
    }

    [Fact]
    public void A_server_that_is_down_costs_one_error_line_and_sends_nothing()
    {
        // A port that was free a moment ago: nothing listens there.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Start(port);

        Until(() => _client.Connecting.IsCompleted, "the connect attempt");
        Settle();
        var error = Assert.Single(_game.Log.Texts(LogLevel.Error));
        Assert.StartsWith("Error connecting to server: ", error);
        _input.Text = "anyone?";
        _send.Click();
        _time.Advance(TimeSpan.FromSeconds(10));
        Settle();
        Assert.DoesNotContain(_game.Log.Texts(), t => t.StartsWith("Sent message: ", StringComparison.Ordinal));

        _game.Host.Shutdown();
        Assert.Equal("Disconnected from server", _game.Log.Texts()[^1]);
    }

    [Fact]
    public void A_flooding_server_does_not_flood_the_log()
    {
        // 100 KB: at least a hundred reads of 1024 bytes.
        using var peer = new TcpPeer(flood: 25_000);
        Start(peer.Port);
        // Frames of no time at all: everything lands in one second of log budget.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!peer.Received.Contains("HEARTBEAT") && DateTime.UtcNow < deadline)
        {
            _game.Frames(1, dt: 0f);
            Thread.Sleep(2);
        }
        for (var i = 0; i < 100; i++)
        {
            _game.Frames(1, dt: 0f);
            Thread.Sleep(5);
        }
        var received = _game.Log.Texts().Count(t => t.StartsWith("Received message: ", StringComparison.Ordinal));
        Assert.Equal(TcpClientExample.MaxLoggedPerSecond, received);
    }

    [Fact]
    public void The_test_screen_sends_the_field_as_typed()
    {
        using var peer = new TcpPeer();
        Start(peer.Port);
        Until(() => peer.Received == "HEARTBEAT", "the first heartbeat");

        // Empty: no bytes, yet the send is logged. Then spaces and Chinese go out untouched.
        _send.Click();
        Until(() => Count("Sent message: ") == 1, "the empty send");
        _input.Text = "  灵木 ";
        _send.Click();
        Until(() => peer.Received == "HEARTBEAT  灵木 ", "the typed text");
        Assert.Equal(1, Count("Sent message:   灵木 "));
    }
}
