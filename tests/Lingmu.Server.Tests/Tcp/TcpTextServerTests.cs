/*
 * Runs a real TcpTextServer and talks to it through plain sockets, checking heartbeat answers, the
 * slot limit and the idle close, plus the cleaning of text for the log. xUnit makes a new instance
 * for each test case, so InitializeAsync starts a fresh server and DisposeAsync stops it. Tests
 * open peers with Connect, write raw bytes and collect replies with Read. Read returns whatever
 * came before a close or a timeout, so a closed socket and a silent one both give an empty string.
 */
using System.Net.Sockets;
using System.Text;
using Lingmu.Server.Tcp;
using Microsoft.Extensions.Logging.Abstractions;

namespace Lingmu.Server.Tests.Tcp;

public sealed class TcpTextServerTests : IAsyncLifetime
{
    private TcpTextServer _server = null!;

    public ValueTask InitializeAsync()
    {
        // Two slots are filled by two peers, and 4 idle seconds can be waited out in a test yet
        // outlast the short pauses of the heartbeat cases.
        _server = TcpTextServer.Start(new TcpServerOptions { IdleTimeoutSeconds = 4, MaxConnections = 2 }, NullLogger.Instance);
        return ValueTask.CompletedTask;
    }

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    private async Task<(TcpClient Client, NetworkStream Stream)> Connect()
    {
        var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", _server.Port);
        return (client, client.GetStream());
    }

    /// <summary>Reads until <paramref name="bytes"/> arrived or the peer closed; at most <paramref name="ms"/>.</summary>
    private static async Task<string> Read(NetworkStream stream, int bytes, int ms = 2000)
    {
        var buffer = new byte[bytes];
        var got = 0;
        using var timeout = new CancellationTokenSource(ms);
        try
        {
            // One read may bring only part of an answer, so the loop adds up pieces until the
            // count is reached.
            while (got < bytes)
            {
                var n = await stream.ReadAsync(buffer.AsMemory(got), timeout.Token);
                if (n == 0)
                    break;
                got += n;
            }
        }
        catch (OperationCanceledException)
        {
        }
        return Encoding.UTF8.GetString(buffer, 0, got);
    }

    /// <summary>
    /// In the fourth case "HEART" is followed by H, not B, so the match must begin again there to
    /// find the one heartbeat.
    /// </summary>
    [Theory]
    // One heartbeat, two back to back, one cut in the middle, one among other text.
    [InlineData(new[] { "HEARTBEAT" }, 1)]
    [InlineData(new[] { "HEARTBEATHEARTBEAT" }, 2)]
    [InlineData(new[] { "HEART", "BEAT" }, 1)]
    [InlineData(new[] { "hello HEARTHEARTBEAT 你好" }, 1)]
    [InlineData(new[] { "heartbeat HEARTBEA" }, 0)]
    public async Task Answers_each_heartbeat_in_the_stream(string[] chunks, int answers)
    {
        var (client, stream) = await Connect();
        using (client)
        {
            foreach (var chunk in chunks)
            {
                await stream.WriteAsync(Encoding.UTF8.GetBytes(chunk));
                await stream.FlushAsync();
                // Without the pause TCP may join "HEART" and "BEAT" into one read, and the cut
                // would go untested.
                await Task.Delay(30);
            }
            var expected = string.Concat(Enumerable.Repeat(TcpTextServer.HeartbeatAnswer, answers));
            // With 0 answers this asks for 0 bytes and returns at once; the 300 ms read below then
            // does the checking.
            Assert.Equal(expected, await Read(stream, expected.Length));
            // Nothing else may come.
            Assert.Equal("", await Read(stream, 1, ms: 300));
        }
    }

    [Fact]
    public async Task A_full_server_of_heartbeating_peers_refuses_and_frees_the_slots_of_quiet_ones()
    {
        var (a, sa) = await Connect();
        var (b, sb) = await Connect();
        using (a)
        using (b)
        {
            // Both beat just now, so neither gives up its slot: the third is closed without an answer.
            foreach (var s in new[] { sa, sb })
            {
                await s.WriteAsync("HEARTBEAT"u8.ToArray());
                Assert.Equal(TcpTextServer.HeartbeatAnswer, await Read(s, TcpTextServer.HeartbeatAnswer.Length));
            }
            var (c, sc) = await Connect();
            using (c)
            {
                await sc.WriteAsync("HEARTBEAT"u8.ToArray());
                Assert.Equal("", await Read(sc, 1));
            }

            // Quiet peers are dropped after the idle timeout (4 s here); their slots free up.
            var buffer = new byte[1];
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(8));
            // A read of 0 means the server closed the socket. Both reads share the 8-second limit,
            // and running out of it throws and fails the test.
            Assert.Equal(0, await sa.ReadAsync(buffer, wait.Token));
            Assert.Equal(0, await sb.ReadAsync(buffer, wait.Token));
            var (d, sd) = await Connect();
            using (d)
            {
                await sd.WriteAsync("HEARTBEAT"u8.ToArray());
                Assert.Equal(TcpTextServer.HeartbeatAnswer, await Read(sd, TcpTextServer.HeartbeatAnswer.Length));
            }
        }
    }

    /// <summary>
    /// In the last case two of four characters are kept and the other two are only counted.
    /// </summary>
    [Theory]
    [InlineData("hello", 50, "hello")]
    [InlineData("a\r\nfake line\u0007", 50, "a\\r\\nfake line\\u0007")]
    [InlineData("灵木灵木", 2, "灵木... (2 more)")]
    public void Logged_text_stays_on_one_line_and_is_cut(string text, int max, string logged) =>
        Assert.Equal(logged, TcpTextServer.Printable(text, max));
}
