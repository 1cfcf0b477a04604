/*
 * Tests the SQLite-backed key-value store through its file: most cases write, close and reopen, so
 * that reads come from disk and not from memory. Damage, whether a bad value or a bad file, must
 * be kept under a timestamped name, logged and replaced by defaults. A locked store is different:
 * it must raise an error and leave the data alone. A raw connection from Connect and Exec plays
 * the other program that holds locks or writes odd tables.
 */
using Lingmu.Engine.Logging;
using Lingmu.Engine.Storage;
using Lingmu.Engine.Tests.Support;
using Lingmu.Engine.Timing;
using Microsoft.Data.Sqlite;

namespace Lingmu.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly MemoryLogSink _sink = new();
    private readonly GameLog _log = new();
    /// <summary>
    /// Fixed so that names of kept copies can be written out in full: this instant gives the suffix
    /// 20260506070809.
    /// </summary>
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 5, 6, 7, 8, 9, TimeSpan.Zero));

    public KeyValueStoreTests() => _log.AddSink(_sink);

    /// <summary>
    /// Stores and raw connections are closed by using declarations inside the tests, so no handle
    /// is open when the directory goes.
    /// </summary>
    public void Dispose() => _dir.Dispose();

    private KeyValueStore Open() => KeyValueStore.Open(_dir.File("prefs.db"), _log, _clock);

    [Fact]
    public void Values_survive_reopening_and_missing_keys_read_as_defaults()
    {
        using (var store = Open())
        {
            store.SetInt("PLAYER_LEVEL_CUR", 7);
            store.SetString("PLAYER_CULTIVATION_CUR", "筑基");
            store.SetString("GONE", "x");
            // A deletion has to reach the disk too, or GONE would come back after the reopen.
            store.DeleteKey("GONE");
        }
        using var again = Open();

        Assert.Equal(7, again.GetInt("PLAYER_LEVEL_CUR", 1));
        Assert.Equal("筑基", again.GetString("PLAYER_CULTIVATION_CUR"));
        Assert.Equal(1, again.GetInt("MISSING", 1));
        Assert.Equal("dflt", again.GetString("GONE", "dflt"));
        Assert.False(again.HasKey("GONE"));
    }

    [Fact]
    public void A_write_is_visible_to_another_connection_as_soon_as_the_call_returns()
    {
        using var writer = Open();
        writer.SetInt("IS_NEW_PLAYER", 1);

        // Opened while the writer is still open, so the value can't owe its presence to a flush on
        // close.
        using var reader = Open();
        Assert.Equal(1, reader.GetInt("IS_NEW_PLAYER"));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("1.5")]
    [InlineData("99999999999999999999")]
    [InlineData("")]
    public void A_value_that_is_not_an_integer_is_kept_aside_logged_once_and_read_as_the_default(string text)
    {
        using (var store = Open())
            store.SetString("PLAYER_EXP_CUR", text);
        // The text was stored legitimately as a string; only reading it as an integer makes it
        // damage. The twenty-digit input is numeric but overflows even 64 bits.
        using var again = Open();

        Assert.Equal(3, again.GetInt("PLAYER_EXP_CUR", 3));
        // The second read must give the same default without another log entry, which the single
        // error below confirms.
        Assert.Equal(3, again.GetInt("PLAYER_EXP_CUR", 3));

        // The fallback "none" matches no input, so a missing copy can't be mistaken for a kept
        // one.
        Assert.Equal(text, again.GetString("PLAYER_EXP_CUR.corrupt-20260506070809", "none"));
        Assert.Single(_sink.Texts(LogLevel.Error), l => l.Contains("PLAYER_EXP_CUR"));
        // Writing a good value ends the damage; a later bad one is reported again.
        again.SetInt("PLAYER_EXP_CUR", 4);
        Assert.Equal(4, again.GetInt("PLAYER_EXP_CUR", 3));
    }

    [Fact]
    public void A_null_value_is_damage_like_a_bad_number_not_a_failed_start()
    {
        // A table made by another tool, without the NOT NULL constraints.
        using (var foreign = Connect())
            Exec(foreign, "CREATE TABLE kv (key TEXT PRIMARY KEY, kind TEXT, value TEXT); " +
                          "INSERT INTO kv VALUES ('PLAYER_LEVEL_CUR', 'int', NULL), ('PLAYER_NAME', NULL, NULL), ('PLAYER_EXP_CUR', 'int', '12');");

        using var store = Open();

        // Each null row falls back to the caller's default and logs one error, two in all, while
        // the sound row beside them still reads as 12.
        Assert.Equal(1, store.GetInt("PLAYER_LEVEL_CUR", 1));
        Assert.Equal("无名", store.GetString("PLAYER_NAME", "无名"));
        Assert.Equal(12, store.GetInt("PLAYER_EXP_CUR"));
        // A null has no text to preserve, so the copy holds the word NULL.
        Assert.Equal("NULL", store.GetString("PLAYER_LEVEL_CUR.corrupt-20260506070809"));
        Assert.Equal(2, _sink.Texts(LogLevel.Error).Count(l => l.Contains("NULL")));
    }

    [Fact]
    public void A_store_busy_past_the_timeout_stops_the_open_and_is_left_as_it_is()
    {
        using (var store = Open())
            store.SetInt("PLAYER_LEVEL_CUR", 42);

        using (var holder = Connect())
        {
            // Another program that keeps even readers out.
            Exec(holder, "PRAGMA journal_mode=DELETE; BEGIN EXCLUSIVE; UPDATE kv SET value = value;");
            // Taken while the lock is held, to prove that the refused open changed no byte of the
            // file.
            var before = File.ReadAllBytes(_dir.File("prefs.db"));
            var error = Assert.Throws<StorageUnavailableException>(() =>
                KeyValueStore.Open(_dir.File("prefs.db"), _log, _clock, TimeSpan.FromSeconds(1)));
            Assert.Contains("busy", error.Message);
            Assert.Equal(before, File.ReadAllBytes(_dir.File("prefs.db")));
        }

        // A busy file must not be taken for a damaged one: moving it aside would leave the player
        // with an empty store. Disposing the holder rolled its transaction back, so 42 is still
        // there.
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.corrupt-*"));
        using var after = Open();
        Assert.Equal(42, after.GetInt("PLAYER_LEVEL_CUR"));
    }

    [Fact]
    public void A_store_whose_writer_lock_is_held_is_busy_at_open_not_at_the_first_save()
    {
        using (var store = Open())
            store.SetInt("PLAYER_LEVEL_CUR", 42);
        using var holder = Connect();
        // An immediate transaction takes the write lock but still lets others read, so an open
        // that only read would succeed here. The refusal shows that opening also needs the write
        // lock.
        Exec(holder, "BEGIN IMMEDIATE; UPDATE kv SET value = value;");

        Assert.Throws<StorageUnavailableException>(() => KeyValueStore.Open(_dir.File("prefs.db"), _log, _clock, TimeSpan.FromSeconds(1)));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.corrupt-*"));
    }

    [Fact]
    public void A_write_that_fails_leaves_the_copy_as_it_was()
    {
        // Opened before the lock is taken, because opening would itself be refused afterwards. The
        // one-second timeout keeps the failing write short.
        using var store = KeyValueStore.Open(_dir.File("prefs.db"), _log, _clock, TimeSpan.FromSeconds(1));
        store.SetInt("PLAYER_LEVEL_CUR", 5);
        using var holder = Connect();
        Exec(holder, "BEGIN EXCLUSIVE; UPDATE kv SET value = value;");

        var failure = Assert.Throws<StorageWriteException>(() => store.SetInt("PLAYER_LEVEL_CUR", 6));

        // The value 6 never reached the disk, so reads must go on giving 5; otherwise the running
        // game and its save would disagree.
        Assert.Equal(5, store.GetInt("PLAYER_LEVEL_CUR"));
        Assert.Contains("busy", failure.Message);
        Assert.Equal("存档被其他程序占用", failure.Cause);
    }

    [Fact]
    public void A_batch_commits_all_its_changes_or_none_of_them()
    {
        using (var store = KeyValueStore.Open(_dir.File("prefs.db"), _log, _clock, TimeSpan.FromSeconds(1)))
        {
            store.SetInt("PLAYER_EXP_CUR", 40);
            store.SetString("WAITING", "piece");
            using (var holder = Connect())
            {
                Exec(holder, "BEGIN EXCLUSIVE; UPDATE kv SET value = value;");
                // The batch mixes an overwrite, a deletion and a new key, and the three checks
                // below cover one each, so a partly applied batch shows up whichever change
                // slipped through.
                Assert.Throws<StorageWriteException>(() =>
                    store.Commit(new KeyValueBatch().SetInt("PLAYER_EXP_CUR", 60).Delete("WAITING").SetInt("PLAYER_COIN_CUR", 10)));
                Assert.Equal(40, store.GetInt("PLAYER_EXP_CUR"));
                Assert.True(store.HasKey("WAITING"));
                Assert.False(store.HasKey("PLAYER_COIN_CUR"));
                Exec(holder, "ROLLBACK;");
            }
            // The same changes go through once the lock is released, so a failed commit doesn't
            // spoil the store for later ones.
            store.Commit(new KeyValueBatch().SetInt("PLAYER_EXP_CUR", 60).Delete("WAITING").SetInt("PLAYER_COIN_CUR", 10));
        }
        using var again = Open();

        Assert.Equal(60, again.GetInt("PLAYER_EXP_CUR"));
        Assert.False(again.HasKey("WAITING"));
        Assert.Equal(10, again.GetInt("PLAYER_COIN_CUR"));
    }

    [Fact]
    public void A_damaged_value_is_kept_aside_once_and_only_the_three_newest_copies_stay()
    {
        var big = new string('x', 100_000);
        for (var start = 0; start < 5; start++)
        {
            using (var store = Open())
            {
                // A value the game writes again each run, damaged again each run.
                store.SetString("武器", big + start);
            }
            // Moves each round's copy to its own minute. The five rounds give 07:09:09 to
            // 07:13:09, and the three newest begin at 07:11:09.
            _clock.Advance(TimeSpan.FromMinutes(1));
            using var again = Open();
            Assert.Equal(0, again.GetInt("武器"));
            Assert.Equal(0, again.GetInt("武器"));
        }
        using var last = Open();

        // The damaged entry is gone from its own key once copied, which is why later starts find
        // nothing more to keep.
        Assert.False(last.HasKey("武器"));
        var copies = last.KeysWithPrefix("武器.corrupt-");
        Assert.Equal(["武器.corrupt-20260506071109", "武器.corrupt-20260506071209", "武器.corrupt-20260506071309"], copies);
        // Keys come back in ascending order, so the last is the newest and holds the text of round
        // 4.
        Assert.Equal(big + 4, last.GetString(copies[^1]));
        // Reading it once more, in a later start, keeps nothing further aside.
        Assert.Equal(0, last.GetInt("武器"));
        Assert.Equal(3, last.KeysWithPrefix("武器.corrupt-").Count);
    }

    private SqliteConnection Connect()
    {
        // Without pooling, disposing really closes the file and drops its locks; a pooled
        // connection would keep the database open.
        var connection = new SqliteConnection($"Data Source={_dir.File("prefs.db")};Pooling=False");
        connection.Open();
        return connection;
    }

    private static void Exec(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        // Runs each statement in the text. A transaction begun here stays open on the connection
        // until a later ROLLBACK or its disposal.
        command.ExecuteNonQuery();
    }

    [Fact]
    public void A_damaged_store_is_moved_aside_and_a_fresh_one_opens()
    {
        var path = _dir.File("prefs.db");
        // Plain text has no SQLite header, so the file is damaged as a whole, not merely in one
        // value.
        File.WriteAllBytes(path, "this is not a database at all, just text that fills a page or so"u8.ToArray());

        using var store = Open();
        store.SetInt("A", 1);

        Assert.Equal(1, store.GetInt("A"));
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, "prefs.db.corrupt-*"));
        Assert.StartsWith("this is not a database", File.ReadAllText(aside));
        Assert.Contains(_sink.Texts(LogLevel.Error), l => l.Contains("damaged") && l.Contains(aside));
    }

    [Fact]
    public void Keys_and_texts_are_data_not_sql()
    {
        using var store = Open();
        // Spliced into a statement, the quote would end the literal and the rest would drop the
        // table, taking the "other" entry with it.
        const string key = "x'); DROP TABLE kv; --";
        store.SetString(key, "'; DELETE FROM kv; --");
        store.SetInt("other", 5);

        Assert.Equal("'; DELETE FROM kv; --", store.GetString(key));
        Assert.Equal(5, store.GetInt("other"));
    }
}
