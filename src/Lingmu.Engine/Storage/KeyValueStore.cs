using System.Globalization;
using Lingmu.Engine.Hosting;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Timing;
using Microsoft.Data.Sqlite;

namespace Lingmu.Engine.Storage;

/// <summary>
/// Persistent store of integers and texts by key, on SQLite in WAL mode: one table of key, kind and
/// value. The table is small, so the whole of it is kept in memory: reads never touch the disk,
/// and every write is committed to SQLite before the copy changes and the call returns.
/// A value that cannot be used (not an integer where one is read, NULL) is logged, kept aside
/// under "key.corrupt-time" and read as the default.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    /// <summary>How long a start waits for another program to let go of the store.</summary>
    public static readonly TimeSpan DefaultBusyTimeout = TimeSpan.FromSeconds(5);

    internal const string KindInt = "int";
    internal const string KindText = "text";

    /// <summary>Aside copies kept per key; older ones are dropped when a newer one is kept.</summary>
    public const int AsideCopiesKept = 3;

    /// <summary>How long a write during play waits for another program to let go before it fails.</summary>
    private const int WriteBusySeconds = 1;

    // SQLite result codes that decide what a failed open means.
    private const int SqliteError = 1, SqlitePerm = 3, SqliteBusy = 5, SqliteLocked = 6, SqliteReadOnly = 8,
        SqliteCorrupt = 11, SqliteFull = 13, SqliteCantOpen = 14, SqliteAuth = 23, SqliteNotADatabase = 26;

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _set;
    private readonly SqliteCommand _delete;
    private readonly SqliteCommand _begin, _commit, _rollback;
    private readonly SqliteParameter _setKey, _setKind, _setValue, _deleteKey;
    private readonly Dictionary<string, Entry> _entries;
    // Keys whose damaged value was already reported, until they are written again.
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly GameLog _log;
    private readonly IClock _clock;

    private KeyValueStore(SqliteConnection connection, Dictionary<string, Entry> entries, GameLog log, IClock clock, string path)
    {
        _connection = connection;
        _entries = entries;
        _log = log;
        _clock = clock;
        Path = path;
        _set = Prepare("INSERT INTO kv(key, kind, value) VALUES ($key, $kind, $value) " +
                       "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value", "$key", "$kind", "$value");
        _setKey = _set.Parameters["$key"];
        _setKind = _set.Parameters["$kind"];
        _setValue = _set.Parameters["$value"];
        _delete = Prepare("DELETE FROM kv WHERE key = $key", "$key");
        _deleteKey = _delete.Parameters["$key"];
        _begin = Prepare("BEGIN IMMEDIATE");
        _commit = Prepare("COMMIT");
        _rollback = Prepare("ROLLBACK");
        foreach (var command in new[] { _set, _delete, _begin, _commit, _rollback })
            command.CommandTimeout = WriteBusySeconds;
    }

    public string Path { get; }

    /// <summary>The host that owns the store once it runs: its writes are checked to come from its frame thread (debug builds).</summary>
    internal GameHost? Owner { get; set; }

    /// <summary>
    /// Opens (or creates) the store. Only a file that does not read as a SQLite store of ours, or
    /// fails its integrity check, is damaged: it is moved aside with an error line and a fresh
    /// store takes its place. A store that is busy past <paramref name="busyTimeout"/>, that the
    /// game may not open, or that meets a disk error is left exactly as it is.
    /// </summary>
    /// <exception cref="StorageUnavailableException">The store is busy, forbidden or unreadable for a reason other than damage.</exception>
    public static KeyValueStore Open(string path, GameLog log, IClock clock, TimeSpan? busyTimeout = null)
    {
        var timeout = busyTimeout ?? DefaultBusyTimeout;
        CheckAccess(path);
        try
        {
            return OpenChecked(path, log, clock, timeout);
        }
        catch (StoreDamagedException e)
        {
            // No pool to clear: the store's connections are unpooled, and clearing every pool of the
            // process would close the embedded backend's connections while in use.
            var aside = AppFiles.MoveAside(path, clock.UtcNow);
            foreach (var sidecar in new[] { "-wal", "-shm" })
                if (File.Exists(path + sidecar))
                    File.Move(path + sidecar, aside + sidecar, overwrite: true);
            log.Error($"prefs store {path} is damaged ({e.Message}); moved to {aside}, starting with a fresh store");
            return OpenChecked(path, log, clock, timeout);
        }
    }

    public bool HasKey(string key) => _entries.ContainsKey(key);

    /// <summary>Every key that starts with <paramref name="prefix"/>, in ordinal order.</summary>
    public List<string> KeysWithPrefix(string prefix)
    {
        var keys = new List<string>();
        foreach (var key in _entries.Keys)
            if (key.StartsWith(prefix, StringComparison.Ordinal))
                keys.Add(key);
        keys.Sort(StringComparer.Ordinal);
        return keys;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!_entries.TryGetValue(key, out var entry))
            return defaultValue;
        if (entry.IsInt)
            return entry.Int;
        if (_reported.Add(key))
        {
            if (entry.Text is null)
                ReportNull(key, defaultValue.ToString(CultureInfo.InvariantCulture));
            else
                ReportCorrupt(key, entry.Text, $"not a 32-bit integer; using {defaultValue}");
        }
        return defaultValue;
    }

    /// <exception cref="StorageWriteException">The write did not commit.</exception>
    public void SetInt(string key, int value) => Commit(new KeyValueBatch().SetInt(key, value));

    public string GetString(string key, string defaultValue = "")
    {
        if (!_entries.TryGetValue(key, out var entry))
            return defaultValue;
        if (entry.Text is { } text)
            return text;
        if (_reported.Add(key))
            ReportNull(key, "\"" + LogText.Cap(defaultValue) + "\"");
        return defaultValue;
    }

    /// <exception cref="StorageWriteException">The write did not commit.</exception>
    public void SetString(string key, string value) => Commit(new KeyValueBatch().SetString(key, value));

    public void DeleteKey(string key) => Commit(new KeyValueBatch().Delete(key));

    /// <summary>
    /// Writes every change of the batch in one SQLite transaction: all of them land, or none does
    /// and the store (file and in-memory copy) stays as it was.
    /// </summary>
    /// <exception cref="StorageWriteException">The transaction did not commit.</exception>
    public void Commit(KeyValueBatch batch)
    {
        FrameThread.Check(Owner);
        if (batch.Count == 0)
            return;
        var single = batch.Count == 1;
        try
        {
            // A single statement is its own transaction already.
            if (!single)
                _begin.ExecuteNonQuery();
            try
            {
                foreach (var (key, kind, value) in batch.Changes)
                {
                    if (kind is null)
                    {
                        _deleteKey.Value = key;
                        _delete.ExecuteNonQuery();
                    }
                    else
                    {
                        _setKey.Value = key;
                        _setKind.Value = kind;
                        _setValue.Value = value;
                        _set.ExecuteNonQuery();
                    }
                }
                if (!single)
                    _commit.ExecuteNonQuery();
            }
            catch when (!single)
            {
                TryRollback();
                throw;
            }
        }
        catch (SqliteException e)
        {
            throw WriteFailed(e);
        }
        // The copy follows only a write that landed.
        foreach (var (key, kind, value) in batch.Changes)
        {
            if (kind is null)
                _entries.Remove(key);
            else
                _entries[key] = Entry.Of(value!);
            _reported.Remove(key);
        }
    }

    /// <summary>
    /// Reports a stored value that the caller could not use: the text is kept aside once under
    /// "key.corrupt-time" and <paramref name="replacement"/> takes its place (none: the key is
    /// removed, so the default is read), so the next start neither reports nor copies it again.
    /// Only the newest <see cref="AsideCopiesKept"/> aside copies of a key are kept.
    /// </summary>
    public void ReportCorrupt(string key, string value, string reason, string? replacement = null)
    {
        var asideKey = KeepAside(key, value, replacement);
        _log.Error($"prefs key \"{LogText.Cap(key)}\" is damaged: \"{LogText.Cap(value)}\" is {reason}; its text is kept under \"{LogText.Cap(asideKey)}\"");
    }

    // A NULL has no text to keep: the aside key marks that the value was NULL.
    private void ReportNull(string key, string usedInstead)
    {
        var asideKey = KeepAside(key, "NULL", null);
        _log.Error($"prefs key \"{LogText.Cap(key)}\" is damaged: it holds NULL; using {usedInstead}; marked under \"{LogText.Cap(asideKey)}\"");
    }

    private string KeepAside(string key, string value, string? replacement)
    {
        var asideKey = $"{key}.corrupt-{_clock.UtcNow.UtcDateTime:yyyyMMddHHmmss}";
        var batch = new KeyValueBatch().SetString(asideKey, value);
        if (replacement is not null)
            batch.SetString(key, replacement);
        else if (_entries.ContainsKey(key))
            batch.Delete(key);
        var copies = KeysWithPrefix(key + ".corrupt-");
        if (!copies.Contains(asideKey))
            copies.Add(asideKey);
        // The time stamp sorts as text: the oldest copies come first.
        for (var i = 0; i < copies.Count - AsideCopiesKept; i++)
            batch.Delete(copies[i]);
        try
        {
            Commit(batch);
        }
        catch (StorageWriteException e)
        {
            // Reading goes on with the default; the damaged value stays where it is for the next start.
            _log.Error($"prefs key \"{LogText.Cap(key)}\" could not be kept aside: {e.Message}");
        }
        return asideKey;
    }

    private void TryRollback()
    {
        try
        {
            _rollback.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // A failed COMMIT may have ended the transaction already.
        }
    }

    private StorageWriteException WriteFailed(SqliteException e)
    {
        var (cause, player) = e.SqliteErrorCode switch
        {
            SqliteBusy or SqliteLocked => ("busy: another program holds it locked", "存档被其他程序占用"),
            SqliteFull => ("the disk is full", "磁盘已满"),
            SqlitePerm or SqliteAuth or SqliteReadOnly => ("permission denied", "没有写入权限"),
            _ => ($"{e.SqliteErrorCode}: {e.Message.Trim()}", "存档无法写入（" + e.SqliteErrorCode.ToString(CultureInfo.InvariantCulture) + "）"),
        };
        return new StorageWriteException($"prefs store {Path} could not be written: {cause}; nothing of this change was stored", player, e);
    }

    public void Dispose()
    {
        foreach (var command in new[] { _set, _delete, _begin, _commit, _rollback })
            command.Dispose();
        _connection.Dispose();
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

    private static KeyValueStore OpenChecked(string path, GameLog log, IClock clock, TimeSpan busyTimeout)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Pooling = false,
            Mode = SqliteOpenMode.ReadWriteCreate,
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(busyTimeout.TotalSeconds)),
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            try
            {
                connection.Open();
                Execute(connection, "PRAGMA journal_mode=WAL;");
                // Take the write lock once: a store that another program keeps locked is found
                // busy here, not at the first save.
                Execute(connection, "BEGIN IMMEDIATE; ROLLBACK;");
            }
            catch (SqliteException e) when (e.SqliteErrorCode is SqliteNotADatabase or SqliteCorrupt)
            {
                throw new StoreDamagedException($"{e.SqliteErrorCode}: {e.Message.Trim()}", e);
            }
            catch (SqliteException e)
            {
                throw Unavailable(path, e, busyTimeout);
            }
            try
            {
                Execute(connection, "PRAGMA synchronous=NORMAL;");
                Execute(connection, "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value TEXT NOT NULL);");
                using (var check = connection.CreateCommand())
                {
                    check.CommandText = "PRAGMA quick_check;";
                    var result = check.ExecuteScalar() as string;
                    if (result != "ok")
                        throw new StoreDamagedException("integrity check failed: " + LogText.Cap(result));
                }
                var entries = ReadAll(connection, log);
                return new KeyValueStore(connection, entries, log, clock, path);
            }
            // A readable database whose table is not the store's shape is as unusable as a damaged one.
            catch (SqliteException e) when (e.SqliteErrorCode is SqliteNotADatabase or SqliteCorrupt or SqliteError)
            {
                throw new StoreDamagedException($"{e.SqliteErrorCode}: {e.Message.Trim()}", e);
            }
            catch (SqliteException e)
            {
                throw Unavailable(path, e, busyTimeout);
            }
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static Dictionary<string, Entry> ReadAll(SqliteConnection connection, GameLog log)
    {
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, value FROM kv";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0))
            {
                log.Error("prefs store holds a row without a key; ignored");
                continue;
            }
            var key = reader.GetString(0);
            entries[key] = reader.IsDBNull(1) ? Entry.Null : Entry.Of(reader.GetString(1));
        }
        return entries;
    }

    // Refuses early, with the real cause, a store file the game may not read and write.
    private static void CheckAccess(string path)
    {
        if (!File.Exists(path))
            return;
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, 1);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new StorageUnavailableException($"prefs store {path} cannot be opened: permission denied ({e.Message}); it was left as it is", e);
        }
        catch (IOException)
        {
            // Held by someone else: SQLite's own locking decides below.
        }
    }

    private static StorageUnavailableException Unavailable(string path, SqliteException e, TimeSpan busyTimeout)
    {
        var cause = e.SqliteErrorCode switch
        {
            SqliteBusy or SqliteLocked => $"busy: another program holds it locked (waited {busyTimeout.TotalSeconds:0.#} s); close that program and start again",
            SqlitePerm or SqliteAuth or SqliteReadOnly => "permission denied",
            SqliteCantOpen => CantOpenCause(path),
            _ => $"{e.SqliteErrorCode}: {e.Message.Trim()}",
        };
        return new StorageUnavailableException($"prefs store {path} cannot be opened: {cause}; it was left as it is", e);
    }

    private static string CantOpenCause(string path)
    {
        var directory = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        if (!Directory.Exists(directory))
            return $"its folder {directory} does not exist";
        try
        {
            using var probe = new FileStream(System.IO.Path.Combine(directory, $".probe-{Environment.ProcessId}-{Guid.NewGuid():N}"),
                FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (UnauthorizedAccessException)
        {
            return $"permission denied: the game may not create files in {directory}";
        }
        catch (IOException e)
        {
            return $"cannot create files in {directory}: {e.Message}";
        }
        return "SQLite cannot open the file (unable to open database file)";
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>One stored value; the integer is parsed once, when the value is read in or written.</summary>
    private readonly record struct Entry(string? Text, bool IsInt, int Int)
    {
        public static readonly Entry Null = new(null, false, 0);

        public static Entry Of(string text) =>
            int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? new(text, true, v) : new(text, false, 0);
    }

    private sealed class StoreDamagedException(string message, Exception? inner = null) : Exception(message, inner);
}
