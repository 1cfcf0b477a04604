using Lingmu.Engine.Logging;
using Lingmu.Engine.Storage;
using Lingmu.Engine.Tests.Support;
using Lingmu.Engine.Timing;

namespace Lingmu.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly MemoryLogSink _sink = new();
    private readonly GameLog _log = new();
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 5, 6, 7, 8, 9, TimeSpan.Zero));

    public KeyValueStoreTests() => _log.AddSink(_sink);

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

        using var reader = Open();
        Assert.Equal(1, reader.GetInt("IS_NEW_PLAYER"));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("1.5")]
    [InlineData("99999999999")]
    [InlineData("")]
    public void A_value_that_is_not_an_integer_is_logged_and_read_as_the_default(string text)
    {
        using var store = Open();
        store.SetString("PLAYER_EXP_CUR", text);

        Assert.Equal(3, store.GetInt("PLAYER_EXP_CUR", 3));
        Assert.Contains(_sink.Texts(LogLevel.Error), l => l.Contains("PLAYER_EXP_CUR"));
    }

    [Fact]
    public void A_damaged_store_is_moved_aside_and_a_fresh_one_opens()
    {
        var path = _dir.File("prefs.db");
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
        const string key = "x'); DROP TABLE kv; --";
        store.SetString(key, "'; DELETE FROM kv; --");
        store.SetInt("other", 5);

        Assert.Equal("'; DELETE FROM kv; --", store.GetString(key));
        Assert.Equal(5, store.GetInt("other"));
    }
}
