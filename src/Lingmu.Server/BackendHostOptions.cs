namespace Lingmu.Server;

/// <summary>How the game starts its embedded backend.</summary>
public sealed class BackendHostOptions
{
    /// <summary>The server's folder, DIR/server: SQLite database, outbox/.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Where to listen; port 0 picks a free port.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:0";

    /// <summary>Use this PostgreSQL database instead of SQLite.</summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>TCP text server port: null = a free port, 0 = off.</summary>
    public int? TcpPort { get; init; }

    public ILoggerProvider? LoggerProvider { get; init; }

    /// <summary>Receives each log line when no <see cref="LoggerProvider"/> is given.</summary>
    public Action<LogLevel, string>? Log { get; init; }

    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Information;

    /// <summary>Further configuration values ("Accounts:SessionLifetime", "Files:MaxFileBytes", ...).</summary>
    public IReadOnlyDictionary<string, string?>? Settings { get; init; }
}
