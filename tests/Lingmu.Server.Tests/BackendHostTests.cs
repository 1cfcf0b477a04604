/*
 * Starts real BackendHost instances on real sockets and checks their life cycle: start, serving,
 * stop, and a start that must fail. Each test works in a temporary folder named by a fresh GUID,
 * so runs do not see each other's data. The two-instance test also creates its own PostgreSQL
 * schema when that engine is chosen, and drops it only after both hosts have been disposed.
 */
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
        // Filled by the host's log callback, which may run on server threads, so both the callback
        // and the later assertion take the lock on this list.
        var lines = new List<string>();
        Uri address;
        // Both hosts run at once within this block, so a fixed port could not serve the two. They
        // are disposed when the block ends, which is why the log check and the connection probe
        // come after it.
        await using (var host = await BackendHost.StartAsync(new BackendHostOptions
        {
            DataDirectory = dir,
            Log = (_, line) => { lock (lines) lines.Add(line); },
        }))
        await using (var other = await BackendHost.StartAsync(new BackendHostOptions { DataDirectory = dir + "-b" }))
        {
            // Kept outside the block because the probe needs the address once the host is gone.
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
        // The folder is new and so is its database, which makes the first sign-up account 1.
        lock (lines) Assert.Contains(lines, l => l.Contains("account 1 created", StringComparison.Ordinal));

        using var probe = new TcpClient();
        // With the listener closed the connection is refused; a successful connect would mean the
        // port outlived the host.
        await Assert.ThrowsAnyAsync<SocketException>(() => probe.ConnectAsync(address.Host, address.Port));
    }

    [Fact]
    public async Task A_database_that_cannot_be_reached_fails_the_start()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lingmu-host-tests", Guid.NewGuid().ToString("N"));
        await Assert.ThrowsAnyAsync<Exception>(async () =>
        {
            // Should the start succeed after all, the host is disposed on leaving the lambda, and
            // the assertion fails because nothing was thrown.
            await using var host = await BackendHost.StartAsync(new BackendHostOptions
            {
                DataDirectory = dir,
                PostgresConnectionString = "Host=127.0.0.1;Port=1;Username=x;Password=y;Timeout=2",
                MinimumLogLevel = LogLevel.None,
            });
        });
    }

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task Two_instances_on_one_database_start_together_and_share_accounts_and_sessions(string engine)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lingmu-host-tests", Guid.NewGuid().ToString("N"));
        string? postgres = null;
        // The leading letter matters: a GUID may begin with a digit, which an unquoted PostgreSQL
        // identifier may not.
        var schema = "t" + Guid.NewGuid().ToString("N");
        if (engine == Engines.Postgres)
        {
            await using var admin = new Npgsql.NpgsqlConnection(Engines.RequirePostgres());
            await admin.OpenAsync();
            await using var cmd = new Npgsql.NpgsqlCommand($"CREATE SCHEMA {schema}", admin);
            await cmd.ExecuteNonQueryAsync();
            // The search path sends unqualified table names to the new schema, so the two
            // instances share tables with each other but not with other tests.
            postgres = new Npgsql.NpgsqlConnectionStringBuilder(Engines.RequirePostgres()) { SearchPath = schema }.ToString();
        }
        try
        {
            BackendHostOptions Options(string name) => new()
            {
                // Separate folders on PostgreSQL (as on separate machines); one shared folder on SQLite.
                DataDirectory = postgres is null ? dir : Path.Combine(dir, name),
                PostgresConnectionString = postgres,
                TcpPort = 0,
                MinimumLogLevel = LogLevel.Warning,
            };
            // Both starts are under way before either is awaited, so the instances can meet while
            // preparing the same database.
            var hosts = await Task.WhenAll(BackendHost.StartAsync(Options("a")), BackendHost.StartAsync(Options("b")));
            await using var a = hosts[0];
            await using var b = hosts[1];
            using var httpA = new HttpClient { BaseAddress = a.BaseAddress };
            using var httpB = new HttpClient { BaseAddress = b.BaseAddress };

            // Sign-up goes to A, login to B, and B's token back to A, so accounts and sessions
            // must each cross from one instance to the other.
            await httpA.SignUpAsync("shared@example.com");
            var login = await httpB.LogInAsync("shared@example.com");
            Assert.Equal(HttpStatusCode.OK, login.StatusCode);
            var token = (await login.Content.ReadFromJsonAsync<System.Text.Json.JsonElement>()).GetProperty("token").GetString();
            Assert.Equal(HttpStatusCode.OK, (await httpA.SendAsync(HttpMethod.Get, "/api/accounts/session", token)).StatusCode);
        }
        finally
        {
            // The hosts are declared inside the try and are therefore already disposed here, so no
            // running server still uses the schema being dropped.
            if (postgres is not null)
            {
                await using var admin = new Npgsql.NpgsqlConnection(Engines.PostgresConnectionString);
                await admin.OpenAsync();
                await using var cmd = new Npgsql.NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", admin);
                await cmd.ExecuteNonQueryAsync();
            }
        }
    }
}
