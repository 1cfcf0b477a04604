using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Lingmu.Server.Tests;

public sealed class BackendHostTests
{
    [Fact]
    public async Task Embedded_host_serves_on_a_free_loopback_port_and_stops_on_dispose()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lingmu-host-tests", Guid.NewGuid().ToString("N"));
        var lines = new List<string>();
        Uri address;
        await using (var host = await BackendHost.StartAsync(new BackendHostOptions
        {
            DataDirectory = dir,
            Log = (_, line) => { lock (lines) lines.Add(line); },
        }))
        await using (var other = await BackendHost.StartAsync(new BackendHostOptions { DataDirectory = dir + "-b" }))
        {
            address = host.BaseAddress;
            Assert.Equal("127.0.0.1", address.Host);
            Assert.NotEqual(0, address.Port);
            Assert.NotEqual(address.Port, other.BaseAddress.Port);

            using var http = new HttpClient { BaseAddress = address };
            await http.SignUpAsync("embedded@example.com");
            var r = await http.LogInAsync("embedded@example.com");
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            Assert.True(File.Exists(Path.Combine(dir, "lingmu-server.db")));
        }
        lock (lines) Assert.Contains(lines, l => l.Contains("account 1 created", StringComparison.Ordinal));

        using var probe = new TcpClient();
        await Assert.ThrowsAnyAsync<SocketException>(() => probe.ConnectAsync(address.Host, address.Port));
    }

    [Fact]
    public async Task A_database_that_cannot_be_reached_fails_the_start()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lingmu-host-tests", Guid.NewGuid().ToString("N"));
        await Assert.ThrowsAnyAsync<Exception>(async () =>
        {
            await using var host = await BackendHost.StartAsync(new BackendHostOptions
            {
                DataDirectory = dir,
                PostgresConnectionString = "Host=127.0.0.1;Port=1;Username=x;Password=y;Timeout=2",
                MinimumLogLevel = LogLevel.None,
            });
        });
    }
}
