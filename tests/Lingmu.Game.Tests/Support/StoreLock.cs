/*
 * Holds the game's prefs.db through a second SQLite connection, so that a test can watch a save
 * fail; the lock lasts from construction until Dispose rolls it back.
 */
using Microsoft.Data.Sqlite;

namespace Lingmu.Game.Tests.Support;

/// <summary>Another program holding the game's prefs.db locked for writing until disposed.</summary>
internal sealed class StoreLock : IDisposable
{
    private readonly SqliteConnection _connection;

    public StoreLock(TestGame game)
    {
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(game.DataDirectory, "prefs.db"),
            Pooling = false,
        }.ToString());
        _connection.Open();
        // The update sets each value to itself and is never committed, so the player's data stays
        // as it was.
        Exec("BEGIN EXCLUSIVE; UPDATE kv SET value = value;");
    }

    public void Dispose()
    {
        Exec("ROLLBACK;");
        _connection.Dispose();
    }

    private void Exec(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
