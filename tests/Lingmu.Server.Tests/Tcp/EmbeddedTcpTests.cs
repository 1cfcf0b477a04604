/*
 * Starts BackendHost inside the test process and checks that a null TcpPort gives a TCP server on
 * a port of its own, which answers a heartbeat and closes with the host, while 0 gives none.
 */
using System.Net.Sockets;
using System.Text;
using Lingmu.Server.Tcp;

namespace Lingmu.Server.Tests.Tcp;

public sealed class EmbeddedTcpTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, false)]
    public async Task The_embedded_host_runs_the_tcp_server_on_a_free_port_or_not_at_all(int? port, bool runs)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lingmu-host-tests", Guid.NewGuid().ToString("N"));
        int bound;
        await using (var host = await BackendHost.StartAsync(new BackendHostOptions { DataDirectory = dir, TcpPort = port }))
        {
            bound = host.TcpPort;
            Assert.Equal(runs, bound > 0);
            // Leaving here still disposes the host; without a port there is nothing to connect to.
            if (!runs)
                return;
            using var client = new TcpClient();
            await client.ConnectAsync("127.0.0.1", bound);
            var stream = client.GetStream();
            await stream.WriteAsync("HEARTBEAT"u8.ToArray());
            var buffer = new byte[64];
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            var got = 0;
            // TCP may deliver the answer in pieces, so reading goes on until its full length is
            // there.
            while (got < TcpTextServer.HeartbeatAnswer.Length)
                got += await stream.ReadAsync(buffer.AsMemory(got), timeout.Token);
            Assert.Equal(TcpTextServer.HeartbeatAnswer, Encoding.UTF8.GetString(buffer, 0, got));
        }
        // The host is disposed by now, so its port must refuse connections.
        using var probe = new TcpClient();
        await Assert.ThrowsAnyAsync<SocketException>(() => probe.ConnectAsync("127.0.0.1", bound));
    }
}
