using System.Net;
using System.Net.Sockets;
using System.Text;
using Lingmu.Server.Tcp;
using Microsoft.Extensions.Logging.Abstractions;

namespace Lingmu.Server.Tests.Tcp;

/// <summary>Hostile peers against the TCP server's slots; peers from other loopback addresses (127.0.0.x) stand for other machines.</summary>
public sealed class TcpSlotTests
{
    private static readonly byte[] Beat = "HEARTBEAT"u8.ToArray();

    private static async Task<TcpClient> ConnectFrom(string from, int port)
    {
        var client = new TcpClient(new IPEndPoint(IPAddress.Parse(from), 0));
        await client.ConnectAsync(IPAddress.Loopback, port);
        return client;
    }

    /// <summary>Sends a heartbeat and waits (at most <paramref name="ms"/>) for its answer; false when the server closed or said nothing.</summary>
    private static async Task<bool> Answered(TcpClient client, int ms = 1500)
    {
        var stream = client.GetStream();
        try
        {
            await stream.WriteAsync(Beat);
            var buffer = new byte[TcpTextServer.HeartbeatAnswer.Length];
            var got = 0;
            using var timeout = new CancellationTokenSource(ms);
            while (got < buffer.Length)
            {
                var n = await stream.ReadAsync(buffer.AsMemory(got), timeout.Token);
                if (n == 0)
                    return false;
                got += n;
            }
            return Encoding.ASCII.GetString(buffer) == TcpTextServer.HeartbeatAnswer;
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
        {
            return false;
        }
    }

    [Fact]
    public async Task Sockets_trickling_bytes_cannot_keep_a_good_peer_out()
    {
        await using var server = TcpTextServer.Start(new TcpServerOptions { MaxConnections = 256, IdleTimeoutSeconds = 2 }, NullLogger.Instance);
        // 256 sockets from 32 addresses, 8 each: every slot, within the per-address limit.
        var tricklers = new List<TcpClient>();
        for (var a = 0; a < 32; a++)
            for (var i = 0; i < 8; i++)
                tricklers.Add(await ConnectFrom($"127.0.0.{a + 2}", server.Port));
        using var stopTrickling = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        // Each sends a byte every 300 ms (well inside the idle timeout), never a whole heartbeat.
        var trickle = Task.Run(async () =>
        {
            while (!stopTrickling.IsCancellationRequested)
            {
                foreach (var t in tricklers)
                    try { await t.GetStream().WriteAsync("H"u8.ToArray()); } catch (Exception e) when (e is IOException or SocketException or InvalidOperationException) { }
                try { await Task.Delay(300, stopTrickling.Token); } catch (OperationCanceledException) { }
            }
        });
        try
        {
            // A good peer that retries as the game does gets in, and stays while it beats.
            TcpClient? good = null;
            for (var attempt = 0; attempt < 12 && good is null; attempt++)
            {
                var c = await ConnectFrom("127.0.0.1", server.Port);
                if (await Answered(c))
                    good = c;
                else
                {
                    c.Dispose();
                    await Task.Delay(500);
                }
            }
            Assert.NotNull(good);
            using (good)
            {
                // The bytes did not keep the tricklers: every one is closed within the idle timeout.
                var buffer = new byte[16];
                using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(6));
                foreach (var t in tricklers)
                {
                    var stream = t.GetStream();
                    try
                    {
                        while (await stream.ReadAsync(buffer, wait.Token) > 0) { }
                    }
                    catch (IOException) { }
                }
                Assert.True(await Answered(good), "the heartbeating peer is still served");
                // A peer gives its slot back just after its socket closes, so let the count settle.
                for (var settle = 0; settle < 40 && server.OpenConnections != 1; settle++)
                    await Task.Delay(50);
                Assert.Equal(1, server.OpenConnections);
            }
        }
        finally
        {
            await stopTrickling.CancelAsync();
            await trickle;
            foreach (var t in tricklers) t.Dispose();
        }
    }

    [Fact]
    public async Task One_address_holds_at_most_its_share_of_the_slots()
    {
        await using var server = TcpTextServer.Start(new TcpServerOptions { MaxConnections = 20, MaxConnectionsPerAddress = 3, IdleTimeoutSeconds = 30 }, NullLogger.Instance);
        var mine = new List<TcpClient>();
        try
        {
            for (var i = 0; i < 3; i++)
            {
                mine.Add(await ConnectFrom("127.0.0.5", server.Port));
                Assert.True(await Answered(mine[^1]));
            }
            using var fourth = await ConnectFrom("127.0.0.5", server.Port);
            Assert.False(await Answered(fourth), "a fourth connection from one address is closed");
            using var other = await ConnectFrom("127.0.0.6", server.Port);
            Assert.True(await Answered(other), "another address still gets in");
            Assert.All(mine, c => Assert.True(c.Connected));
            // A slot given back is free for the same address again.
            mine[0].Dispose();
            var again = false;
            for (var attempt = 0; attempt < 10 && !again; attempt++)
            {
                await Task.Delay(100);
                using var c = await ConnectFrom("127.0.0.5", server.Port);
                again = await Answered(c, 500);
            }
            Assert.True(again);
        }
        finally
        {
            foreach (var c in mine) c.Dispose();
        }
    }

    [Theory]
    [InlineData("127.0.0.9", "127.0.0.9")]
    [InlineData("::ffff:127.0.0.9", "127.0.0.9")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::")]
    [InlineData("::1", "::")]
    public void Peers_count_by_ipv4_address_or_ipv6_network(string address, string key) =>
        Assert.Equal(IPAddress.Parse(key), TcpTextServer.ClientKey(IPAddress.Parse(address)));
}
