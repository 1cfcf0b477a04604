using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Lingmu.Server.Tests;

/// <summary>
/// The service in-process on one engine, with its own empty database (a temp folder for SQLite, a fresh
/// schema for PostgreSQL), a manual clock and captured logs.
/// </summary>
public sealed class ServerFactory : WebApplicationFactory<Program>
{
    private readonly string _engine;
    private readonly Dictionary<string, string?> _settings;
    private readonly string? _schema;

    public ServerFactory(string engine, IDictionary<string, string?>? settings = null, string? dataDirectory = null, string? schema = null, ManualClock? clock = null)
    {
        _engine = engine;
        Clock = clock ?? new ManualClock();
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "lingmu-server-tests", Guid.NewGuid().ToString("N"));
        _settings = new Dictionary<string, string?>(settings ?? new Dictionary<string, string?>())
        {
            ["Storage:DataDirectory"] = DataDirectory,
        };
        // Many factories run at once: the TCP server takes a free port unless a test asks for one.
        _settings.TryAdd("Tcp:Port", "");
        if (engine == Engines.Postgres)
        {
            _schema = schema ?? "t" + Guid.NewGuid().ToString("N");
            var admin = Engines.RequirePostgres();
            using (var c = new NpgsqlConnection(admin))
            {
                c.Open();
                using var cmd = new NpgsqlCommand($"CREATE SCHEMA IF NOT EXISTS {_schema}", c);
                cmd.ExecuteNonQuery();
            }
            _settings["Storage:Postgres"] = new NpgsqlConnectionStringBuilder(admin) { SearchPath = _schema }.ToString();
        }
    }

    public ManualClock Clock { get; }

    public LogCapture Logs { get; } = new();

    public string DataDirectory { get; }

    public string? Schema => _schema;

    public string Engine => _engine;

    /// <summary>Settings as passed, for a second factory on the same database.</summary>
    public IDictionary<string, string?> Settings => _settings;

    /// <summary>Further test services (a free-space probe, ...), registered after the server's own.</summary>
    public Action<IServiceCollection>? TestServices { get; init; }

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        builder.ConfigureAppConfiguration((_, config) => config.AddInMemoryCollection(_settings));
        builder.ConfigureLogging(l => l.ClearProviders().AddProvider(Logs).SetMinimumLevel(LogLevel.Trace));
        builder.ConfigureTestServices(s =>
        {
            s.AddSingleton<TimeProvider>(Clock);
            TestServices?.Invoke(s);
        });
    }

    /// <summary>Runs after the host is built (its entry point already starting it) and before the factory starts it.</summary>
    public Action? BeforeHostStart { get; set; }

    protected override IHost CreateHost(IHostBuilder builder)
    {
        var host = builder.Build();
        BeforeHostStart?.Invoke();
        host.Start();
        return host;
    }

    private bool _keepData;

    /// <summary>Stops the service but leaves its database for a second factory.</summary>
    public async Task DisposeAsyncKeepingData()
    {
        _keepData = true;
        await DisposeAsync();
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (!disposing || _keepData) return;
        if (_schema is not null && Engines.PostgresConnectionString is { } admin)
        {
            using var c = new NpgsqlConnection(admin);
            c.Open();
            using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {_schema} CASCADE", c);
            cmd.ExecuteNonQuery();
        }
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
