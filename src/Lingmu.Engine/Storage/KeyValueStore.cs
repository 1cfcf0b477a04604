using System.Globalization;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Timing;
using Microsoft.Data.Sqlite;

namespace Lingmu.Engine.Storage;

/// <summary>
/// Persistent store of integers and texts by key, on SQLite in WAL mode: one table of key, kind and
/// value. Every write is committed when the call returns. A value of the other kind is converted
/// when it can be; one that does not parse is logged as an error and read as the default.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    private const string KindInt = "int";
    private const string KindText = "text";
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _get;
    private readonly SqliteCommand _set;
    private readonly SqliteCommand _delete;
    private readonly GameLog _log;
    private readonly IClock _clock;

    private KeyValueStore(SqliteConnection connection, GameLog log, IClock clock, string path)
    {
        _connection = connection;
        _log = log;
        _clock = clock;
        Path = path;
        _get = Prepare("SELECT kind, value FROM kv WHERE key = $key", "$key");
        _set = Prepare("INSERT INTO kv(key, kind, value) VALUES ($key, $kind, $value) " +
                       "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value", "$key", "$kind", "$value");
        _delete = Prepare("DELETE FROM kv WHERE key = $key", "$key");
    }

    public string Path { get; }

    /// <summary>
    /// Opens (or creates) the store. A file that is not a readable store is moved aside with an
    /// error line, and a fresh store takes its place, so the game still starts.
    /// </summary>
    public static KeyValueStore Open(string path, GameLog log, IClock clock)
    {
        try
        {
            return OpenChecked(path, log, clock);
        }
        catch (SqliteException e)
        {
            SqliteConnection.ClearAllPools();
            var aside = AppFiles.MoveAside(path, clock.UtcNow);
            foreach (var sidecar in new[] { "-wal", "-shm" })
                if (File.Exists(path + sidecar))
                    File.Move(path + sidecar, aside + sidecar, overwrite: true);
            log.Error($"prefs store {path} is damaged ({e.SqliteErrorCode}: {e.Message.Trim()}); moved to {aside}, starting with a fresh store");
            return OpenChecked(path, log, clock);
        }
    }

    private static KeyValueStore OpenChecked(string path, GameLog log, IClock clock)
    {
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, Mode = SqliteOpenMode.ReadWriteCreate };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA journal_mode=WAL;");
            Execute(connection, "PRAGMA synchronous=NORMAL;");
            Execute(connection, "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value TEXT NOT NULL);");
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check;";
                var result = check.ExecuteScalar() as string;
                if (result != "ok")
                    throw new SqliteException($"integrity check failed: {result}", 11);
            }
            return new KeyValueStore(connection, log, clock, path);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    public bool HasKey(string key) => Read(key) is not null;

    public int GetInt(string key, int defaultValue = 0)
    {
        if (Read(key) is not { } row)
            return defaultValue;
        if (int.TryParse(row.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            return v;
        _log.Error($"prefs key \"{key}\" holds \"{row.Value}\", not an integer; using {defaultValue}");
        return defaultValue;
    }

    public void SetInt(string key, int value) => Write(key, KindInt, value.ToString(CultureInfo.InvariantCulture));

    public string GetString(string key, string defaultValue = "") => Read(key) is { } row ? row.Value : defaultValue;

    public void SetString(string key, string value) => Write(key, KindText, value);

    public void DeleteKey(string key)
    {
        _delete.Parameters["$key"].Value = key;
        _delete.ExecuteNonQuery();
    }

    /// <summary>Reports a stored value that the caller could not use, keeping a copy of the text aside in the store.</summary>
    public void ReportCorrupt(string key, string value, string reason)
    {
        var asideKey = $"{key}.corrupt-{_clock.UtcNow.UtcDateTime:yyyyMMddHHmmss}";
        Write(asideKey, KindText, value);
        _log.Error($"prefs key \"{key}\" is damaged ({reason}); its text is kept under \"{asideKey}\"");
    }

    public void Dispose()
    {
        _get.Dispose();
        _set.Dispose();
        _delete.Dispose();
        _connection.Dispose();
    }

    private (string Kind, string Value)? Read(string key)
    {
        _get.Parameters["$key"].Value = key;
        using var reader = _get.ExecuteReader();
        return reader.Read() ? (reader.GetString(0), reader.GetString(1)) : null;
    }

    private void Write(string key, string kind, string value)
    {
        _set.Parameters["$key"].Value = key;
        _set.Parameters["$kind"].Value = kind;
        _set.Parameters["$value"].Value = value;
        // Autocommit: the row is durable in the WAL when ExecuteNonQuery returns.
        _set.ExecuteNonQuery();
    }

    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (var p in parameters)
            command.Parameters.Add(new SqliteParameter(p, ""));
        command.Prepare();
        return command;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
