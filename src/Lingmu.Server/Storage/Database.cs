using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Options;
using Npgsql;

namespace Lingmu.Server.Storage;

/// <summary>
/// The service's one database: SQLite under the data folder, or PostgreSQL when a connection string is set.
/// Every connection handed out is open and has the schema applied. Write SQL that both engines accept
/// (parameters as @name, RETURNING, ON CONFLICT, integers for flags, Unix milliseconds for times); where
/// they differ, branch on <see cref="Engine"/> or use the helpers below.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    private readonly string? _sqliteConnectionString;
    private readonly NpgsqlDataSource? _postgres;
    private readonly Lazy<Task> _migrated;

    private const string BusyTimeoutPragma = "PRAGMA busy_timeout = 30000; PRAGMA synchronous = NORMAL;";

    public Database(IOptions<StorageSettings> settings, ILogger<Database> log)
    {
        var s = settings.Value;
        DataDirectory = s.ResolveDataDirectory();
        try
        {
            OwnerOnly.CreateFolder(DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"the data folder {DataDirectory} cannot be created: {e.Message}", e);
        }
        if (!string.IsNullOrWhiteSpace(s.Postgres))
        {
            Engine = SqlEngine.Postgres;
            _postgres = NpgsqlDataSource.Create(s.Postgres);
            var cs = new NpgsqlConnectionStringBuilder(s.Postgres);
            // Never the password: this names the database in error lines.
            Name = $"PostgreSQL database {cs.Database ?? cs.Username} on {cs.Host}:{cs.Port}";
        }
        else
        {
            Engine = SqlEngine.Sqlite;
            FilePath = Path.Combine(DataDirectory, "lingmu-server.db");
            Name = "SQLite database " + FilePath;
            // SQLite makes its -wal and -shm files with the database file's mode: create that one owner-only first.
            try
            {
                OwnerOnly.EnsureFile(FilePath);
                OwnerOnly.Restrict(FilePath + "-wal");
                OwnerOnly.Restrict(FilePath + "-shm");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StartupException($"the {Name} cannot be created: {e.Message}", e);
            }
            _sqliteConnectionString = new SqliteConnectionStringBuilder
            {
                DataSource = FilePath,
                ForeignKeys = true,
                Pooling = true,
                DefaultTimeout = 30,
            }.ToString();
        }
        _migrated = new Lazy<Task>(() => SchemaMigrator.ApplyAsync(this, log, CancellationToken.None));
    }

    public SqlEngine Engine { get; }

    /// <summary>Absolute path of the server's data folder.</summary>
    public string DataDirectory { get; }

    /// <summary>The SQLite database file; null on PostgreSQL.</summary>
    public string? FilePath { get; }

    /// <summary>Which database this is, for log and error lines ("SQLite database /srv/lingmu/lingmu-server.db").</summary>
    public string Name { get; }

    /// <summary>" FOR UPDATE" on PostgreSQL (row lock inside a transaction); SQLite transactions already hold the write lock.</summary>
    public string ForUpdate => Engine == SqlEngine.Postgres ? " FOR UPDATE" : "";

    /// <summary>Applies the schema once; the host calls it at start so a broken database stops the start.</summary>
    public Task EnsureSchemaAsync() => _migrated.Value;

    /// <summary>
    /// Throws when the database takes no writes (read-only file, folder or server, a full disk). SQLite
    /// commits a write of the header's user version (same value, but the page reaches the log, so a full
    /// disk shows); PostgreSQL writes a row inside a transaction that is rolled back. Nothing changes.
    /// </summary>
    public async Task CheckWritableAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await BeginAsync(c, ct).ConfigureAwait(false);
        await using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        if (Engine == SqlEngine.Sqlite)
        {
            cmd.CommandText = "PRAGMA user_version";
            var version = Convert.ToInt64(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
            cmd.CommandText = "PRAGMA user_version = " + version.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            await tx.CommitAsync(ct).ConfigureAwait(false);
            return;
        }
        cmd.CommandText = "UPDATE schema_migrations SET applied_at = applied_at WHERE version = (SELECT MIN(version) FROM schema_migrations)";
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        await tx.RollbackAsync(ct).ConfigureAwait(false);
    }

    /// <summary>An open connection with the schema applied. Dispose it when done.</summary>
    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        await _migrated.Value.ConfigureAwait(false);
        return await OpenRawAsync(ct).ConfigureAwait(false);
    }

    internal async Task<DbConnection> OpenRawAsync(CancellationToken ct)
    {
        if (_postgres is not null)
            return await _postgres.OpenConnectionAsync(ct).ConfigureAwait(false);
        var c = new SqliteConnection(_sqliteConnectionString);
        await c.OpenAsync(ct).ConfigureAwait(false);
        // SQLite itself waits for a busy database in short steps; without this the driver retries in 150 ms sleeps.
        await using (var pragma = c.CreateCommand())
        {
            pragma.CommandText = BusyTimeoutPragma;
            await pragma.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        return c;
    }

    /// <summary>Begins a transaction; on SQLite it takes the write lock at once (BEGIN IMMEDIATE), so read-then-write never deadlocks.</summary>
    public static async Task<DbTransaction> BeginAsync(DbConnection c, CancellationToken ct = default)
    {
#pragma warning disable CA1849 // The async form cannot ask SQLite for an immediate transaction; it waits on the busy timeout either way.
        if (c is SqliteConnection s) return s.BeginTransaction(deferred: false);
#pragma warning restore CA1849
        return await c.BeginTransactionAsync(ct).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        if (_postgres is not null)
            await _postgres.DisposeAsync().ConfigureAwait(false);
        else
        {
            // This database's pool only: the pools of other servers in the process (tests, the game's
            // embedded backend) have connections in use that must not be closed under them.
            using var c = new SqliteConnection(_sqliteConnectionString);
            SqliteConnection.ClearPool(c);
        }
    }
}
