/*
 * Checks the /health answer and the server's start against a database that does or does not take
 * writes. ReadOnlyDatabase supplies the broken state for both engines: its constructor prepares a
 * small disk or a PostgreSQL role, the test starts a server with its Settings and DataDirectory,
 * then Break and Mend switch writing off and on while that server runs. BreakForStart is for the
 * time between two servers. The object must outlive the servers using it, as disposal removes the
 * disk or the role.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Npgsql;

namespace Lingmu.Server.Tests;

public sealed class HealthTests
{
    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task Health_is_ok_while_the_database_takes_writes(string engine)
    {
        using var f = new ServerFactory(engine);
        var r = await f.CreateClient().GetAsync("/health");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        var body = await r.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal("ok", body.GetProperty("status").GetString());
        Assert.Equal("ok", body.GetProperty("checks").GetProperty("database").GetProperty("status").GetString());
    }

    /// <summary>
    /// A database that stops taking writes. SQLite: its disk fills up (no space reserve), or before a
    /// start is remounted read-only. PostgreSQL: the server's role turns read-only (as on a standby) and
    /// its sessions are cut.
    /// </summary>
    private sealed class ReadOnlyDatabase : IAsyncDisposable
    {
        /// <summary>
        /// Exactly one of _disk and _role is set, by engine, and the other methods choose their
        /// branch by which one is not null.
        /// </summary>
        private readonly Tmpfs? _disk;
        private readonly string? _role;
        /// <summary>
        /// Path of the file that fills the disk; set by Break and deleted by Mend, so on SQLite
        /// Mend needs an earlier Break.
        /// </summary>
        private string? _filler;

        public ReadOnlyDatabase(string engine)
        {
            if (engine == Engines.Sqlite)
            {
                _disk = new Tmpfs(8 * 1024 * 1024);
                DataDirectory = Path.Combine(_disk.Path, "server");
                Settings["Storage:ReserveBytes"] = "0";
                Settings["Storage:MinFreeBytes"] = "0";
                return;
            }
            DataDirectory = Path.Combine(Path.GetTempPath(), "lingmu-health-tests", Guid.NewGuid().ToString("N"));
            // One letter and 12 hex digits, a valid unquoted identifier that names both the role
            // and its schema.
            _role = "r" + Guid.NewGuid().ToString("N")[..12];
            // The role comes first because the schema's AUTHORIZATION clause refers to it.
            Admin($"CREATE ROLE {_role} LOGIN PASSWORD 'pw-{_role}'");
            Admin($"CREATE SCHEMA {_role} AUTHORIZATION {_role}");
            // Starts from the admin connection string, so host and port stay, and swaps in the new
            // role. The server then connects as a role that can be made read-only without touching
            // the admin's own sessions.
            Settings["Storage:Postgres"] = new NpgsqlConnectionStringBuilder(Engines.PostgresConnectionString)
            { Username = _role, Password = "pw-" + _role, SearchPath = _role }.ToString();
        }

        public string DataDirectory { get; }

        public Dictionary<string, string?> Settings { get; } = new() { ["Tcp:Port"] = "0" };

        public void Break()
        {
            if (_disk is not null) _filler = _disk.Fill();
            else SetReadOnly(true);
        }

        public void Mend()
        {
            if (_disk is not null) File.Delete(_filler!);
            else SetReadOnly(false);
        }

        /// <summary>With no server running: nothing is open for writing, so SQLite's disk can turn read-only.</summary>
        public void BreakForStart()
        {
            if (_disk is not null) _disk.RemountReadOnly();
            else SetReadOnly(true);
        }

        private void SetReadOnly(bool on)
        {
            // A role default reaches only sessions opened afterwards. So the default is changed
            // first and the role's sessions are cut second; in the other order, a session reopened
            // in between would keep the old setting.
            Admin(on ? $"ALTER ROLE {_role} SET default_transaction_read_only = on" : $"ALTER ROLE {_role} RESET default_transaction_read_only");
            Admin($"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE usename = '{_role}'");
        }

        private static void Admin(string sql)
        {
            using var c = new NpgsqlConnection(Engines.PostgresConnectionString);
            c.Open();
            using var cmd = new NpgsqlCommand(sql, c);
            cmd.ExecuteNonQuery();
        }

        public ValueTask DisposeAsync()
        {
            _disk?.Dispose();
            if (_role is not null)
            {
                // Order matters: sessions are ended so that they hold no locks, then the schema
                // goes, because PostgreSQL refuses to drop a role that still owns objects.
                Admin($"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE usename = '{_role}'");
                Admin($"DROP SCHEMA {_role} CASCADE");
                Admin($"DROP ROLE {_role}");
            }
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>
    /// An engine that cannot be broken here is left out of the data: SQLite needs a Tmpfs,
    /// PostgreSQL a connection string.
    /// </summary>
    public static TheoryData<string> EnginesWithReadOnlyDatabases
    {
        get
        {
            var data = new TheoryData<string>();
            if (Tmpfs.Available) data.Add(Engines.Sqlite);
            if (Engines.PostgresConnectionString is not null) data.Add(Engines.Postgres);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(EnginesWithReadOnlyDatabases))]
    public async Task Health_answers_503_while_the_database_takes_no_writes(string engine)
    {
        // Declared before the factory and so disposed after it: the server stops before its disk
        // or role is removed.
        await using var ro = new ReadOnlyDatabase(engine);
        // The engine argument is SQLite in both cases; for PostgreSQL the connection string
        // travels in ro.Settings under Storage:Postgres.
        using var f = new ServerFactory(Engines.Sqlite, ro.Settings, ro.DataDirectory);
        var http = f.CreateClient();
        await http.SignUpAsync("health@example.com");
        // A healthy answer first, so the later 503 can only follow from Break.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health")).StatusCode);

        ro.Break();
        f.Clock.Advance(TimeSpan.FromSeconds(2));
        var r = await http.GetAsync("/health");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
        Assert.Equal("unavailable", (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("status").GetString());
        Assert.Contains(f.Logs.Lines, l => l.Contains("takes no writes", StringComparison.Ordinal));

        ro.Mend();
        f.Clock.Advance(TimeSpan.FromSeconds(2));
        // The first request after a cut may find a dead pooled connection.
        r = await http.GetAsync("/health");
        // One retry is allowed, after another step of the test clock; a second failure fails the
        // test.
        if (r.StatusCode != HttpStatusCode.OK)
        {
            f.Clock.Advance(TimeSpan.FromSeconds(2));
            r = await http.GetAsync("/health");
        }
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
    }

    [Theory]
    [MemberData(nameof(EnginesWithReadOnlyDatabases))]
    public async Task A_database_that_takes_no_writes_stops_the_start_naming_it(string engine)
    {
        await using var ro = new ReadOnlyDatabase(engine);
        // A first server creates the database and an account while writes still work, so the
        // second start meets a complete database that is merely read-only. It is shut down with
        // its data kept, because the disk can turn read-only only when nothing is open for
        // writing.
        using (var first = new ServerFactory(Engines.Sqlite, ro.Settings, ro.DataDirectory))
        {
            await first.CreateClient().SignUpAsync("ro@example.com");
            await first.DisposeAsyncKeepingData();
        }
        ro.BreakForStart();
        var e = await Assert.ThrowsAnyAsync<Exception>(() => BackendHost.StartAsync(new BackendHostOptions
        {
            DataDirectory = ro.DataDirectory,
            PostgresConnectionString = ro.Settings.GetValueOrDefault("Storage:Postgres"),
            TcpPort = 0,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.None,
        }));
        // ThrowsAnyAsync lets any exception through; IsType then demands exactly StartupException,
        // not a subclass.
        Assert.IsType<StartupException>(e);
        Assert.DoesNotContain('\n', e.Message);
        // The message must point to what failed: the data folder for SQLite, the words "PostgreSQL
        // database" otherwise.
        Assert.Contains(engine == Engines.Sqlite ? ro.DataDirectory : "PostgreSQL database", e.Message);
    }
}
