/*
 * Tests the TCP client component against a small peer on loopback, from connecting through
 * heartbeats and typed messages to the goodbye at shutdown. Start builds a scene with the client
 * and a test screen, then Until runs frames until the expected bytes or log lines appear. Two
 * clocks are in play: sockets take real time, while heartbeats follow _time and come due as a test
 * advances it. A test therefore waits for one step to arrive before moving the clock on.
 */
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

    /// <summary>
    /// The clock and the address are put into the services before the scene is loaded, so the
    /// client finds them when its component starts. The closing frame lets that start happen, and
    /// the fields are usable from then on.
    /// </summary>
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

    /// <summary>Runs frames until the condition holds (sockets take real time; the deadline only ends a hung test).</summary>
    private void Until(Func<bool> condition, string what, float dt = 1f / 60f)
    {
        // The deadline uses the real clock, as _time stands still unless a test advances it and
        // would never run out.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("waited in vain for " + what + "; log: " + string.Join(" | ", _game.Log.Texts()));
            _game.Frames(1, dt);
            // A short sleep gives the socket work time to progress instead of spinning through
            // frames.
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Counts exact lines, so "Sent message: " finds the empty send and not the sends that carry
    /// text.
    /// </summary>
    private int Count(string line) => _game.Log.Texts().Count(t => t == line);

    [Fact]
    public void Greets_heartbeats_at_once_and_every_five_seconds_and_says_goodbye()
    {
        using var peer = new TcpPeer("hello");
        Start(peer.Port);

        Until(() => _game.Log.Contains("Received message: hello"), "the greeting");
        Assert.Contains("Connected to server", _game.Log.Texts(LogLevel.Info));
        Until(() => peer.Received == "HEARTBEAT", "the first heartbeat");

        // 4900 ms is just short of the interval and the 100 ms added below completes the 5000,
        // which pins the second heartbeat between the two.
        _time.Advance(TimeSpan.FromMilliseconds(4900));
        // Writes go out in order: once a marker sent now has arrived, no heartbeat went before it.
        _ = _client.SendMessageAsync("|");
        Until(() => peer.Received.EndsWith('|'), "the marker");
        Assert.Equal("HEARTBEAT|", peer.Received);
        _time.Advance(TimeSpan.FromMilliseconds(100));
        Until(() => peer.Received == "HEARTBEAT|HEARTBEAT", "the second heartbeat");
        _time.Advance(TimeSpan.FromMilliseconds(5000));
        Until(() => peer.Received == "HEARTBEAT|HEARTBEATHEARTBEAT", "the third heartbeat");
        // The peer's text runs together without separators, so the log confirms that it came from
        // three separate sends.
        Assert.Equal(3, Count("Sent message: HEARTBEAT"));

        _game.Host.Shutdown();
        // The goodbye has to be the last line: nothing may be logged by the client after it.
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
        // Thirty seconds would bring six more heartbeats if the loop had outlived the connection.
        _time.Advance(TimeSpan.FromSeconds(30));
        Until(() => _client.Heartbeat.IsCompleted, "the heartbeats to end");

        Assert.Equal(1, Count("Sent message: HEARTBEAT"));
        // A close by the peer is an ordinary end and must not be logged as an error.
        Assert.Empty(_game.Log.Texts(LogLevel.Error));
        _game.Host.Shutdown();
        // The connection ended earlier and the host shuts down now, yet the goodbye may appear
        // just once.
        Assert.Equal(1, Count("Disconnected from server"));
    }

    [Fact]
    public void A_server_that_is_down_costs_one_error_line_and_sends_nothing()
    {
        Start(RefusingPort.Shared.Port);

        // The attempt has to be over before the log is read, or the error line might not be there
        // yet.
        Until(() => _client.Connecting.IsCompleted, "the connect attempt");
        Assert.True(_client.Heartbeat.IsCompleted, "no heartbeats without a connection");
        var error = Assert.Single(_game.Log.Texts(LogLevel.Error));
        Assert.StartsWith("Error connecting to server: ", error);
        // Neither the button nor ten seconds of heartbeat time, two intervals' worth, may produce
        // a send without a connection.
        _input.Text = "anyone?";
        _send.Click();
        _time.Advance(TimeSpan.FromSeconds(10));
        _game.Frames(2);
        Assert.DoesNotContain(_game.Log.Texts(), t => t.StartsWith("Sent message: ", StringComparison.Ordinal));

        _game.Host.Shutdown();
        Assert.Equal("Disconnected from server", _game.Log.Texts()[^1]);
    }

    [Fact]
    public void A_flooding_server_does_not_flood_the_log()
    {
        // 100 KB: at least a hundred reads of 1024 bytes.
        using var peer = new TcpPeer(flood: 25_000, closeAfterFlood: true);
        Start(peer.Port);
        // Frames of no time at all: everything lands in one second of log budget. The peer closes
        // after its flood, so the close is read after every chunk of it.
        Until(() => _game.Log.Contains("Server closed the connection"), "the whole flood read", dt: 0f);
        // The limit is checked for equality: fewer lines would mean messages lost below the limit,
        // more would mean that it does not hold.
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
        // The empty send added nothing here, and the spaces on both sides show that the text is
        // not trimmed.
        Until(() => peer.Received == "HEARTBEAT  灵木 ", "the typed text");
        Assert.Equal(1, Count("Sent message:   灵木 "));
    }
}
