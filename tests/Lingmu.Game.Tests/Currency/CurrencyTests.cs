/*
 * Checks how currency grants travel from the CreateCoinJewlPower event to the play state, the
 * key-value store, the PlayerCurrent.json mirror and the on-screen counter. Tests start a real
 * game through Started, fire grants with Grant, then run frames by hand and compare the places a
 * balance shows up. The balance is credited at once while the counter, read with Shown, lags
 * behind it. Further tests restart over kept or damaged data, re-enter the scene and block the
 * database.
 */
using Lingmu.Engine.Logging;
using Lingmu.Game.Core;
using Lingmu.Game.Model;
using Lingmu.Game.Persistence;
using Lingmu.Game.Currency;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Currency;

public sealed class CurrencyTests
{
    private static string CurrencyFile(TestGame game) => Path.Combine(game.DataDirectory, "0", "PlayerCurrent.json");

    /// <summary>
    /// Reads the file afresh on each call, so it checks what was written and not what the game
    /// holds in memory. A file that does not parse fails the test with the parser's own problem
    /// text.
    /// </summary>
    private static Dictionary<string, string> StoredBalances(TestGame game)
    {
        Assert.True(DictionaryJson.TryRead(File.ReadAllText(CurrencyFile(game)), out var balances, out var problem), problem);
        return balances;
    }

    /// <summary>
    /// The event takes the currency first and the count second. EventManager is static, so the call
    /// names no game and relies on a single one being live.
    /// </summary>
    private static void Grant(CurrentType type, int count) =>
        EventManager.FireEvent("CreateCoinJewlPower", [EventValue.Of(type), count]);

    /// <summary>
    /// Two frames follow the load so that scene start-up has run before a test grants or reads
    /// anything. The caller owns the returned game and must dispose or crash it.
    /// </summary>
    private static TestGame Started()
    {
        var game = new TestGame().LoadGame();
        game.Frames(2);
        return game;
    }

    [Fact]
    public void A_first_start_creates_the_file_with_three_zero_balances()
    {
        using var game = Started();

        Assert.Equal(new Dictionary<string, string> { ["PLAYER_COIN_CUR"] = "0", ["PLAYER_JEWEL_CUR"] = "0", ["PLAYER_POWER_CUR"] = "0" }, StoredBalances(game));
        Assert.True(game.Log.Contains("读取玩家货币."));
        Assert.True(game.Log.Contains("新用户->自动新建货币数据.当前数据==coin->0 jewel->0 power->0"));
    }

    [Fact]
    public void A_grant_is_stored_whole_at_once_and_the_counter_counts_up_as_its_units_land()
    {
        using var game = Started();
        var sounds = game.Listen("AudioSource");
        var shown = new List<int>();

        Grant(CurrentType.铜币, 10);

        // No frame has run since the grant, so these three checks prove that play state, store and
        // file hold the full 10 before a single unit lands.
        Assert.Equal(10, _GAME_.PLAYER_COIN_CUR);
        Assert.Equal(10, game.Host.Prefs.GetInt("player/0/PLAYER_COIN_CUR"));
        Assert.Equal("10", StoredBalances(game)["PLAYER_COIN_CUR"]);
        // Samples before stepping, so the first entry is the counter before any unit lands. The
        // limit of 200 frames turns a stuck counter into a failed check below, not an endless
        // loop.
        for (var i = 0; i < 200 && CreateCoinJewlPower.Shown(CurrentType.铜币) < 10; i++)
        {
            shown.Add(CreateCoinJewlPower.Shown(CurrentType.铜币));
            game.Frames(1);
        }
        // The extra frames give a counter that overshoots 10, or a sound played twice, the time to
        // show itself.
        game.Frames(5);

        Assert.Equal(0, shown[0]);
        // The loop ends on 10 without recording it, so three different values below 10 are needed,
        // such as 0, 3 and 7. A jump straight from 0 to 10 would leave only one.
        Assert.True(shown.Distinct().Count() > 2, "the counter should count up over several frames");
        Assert.Equal(10, CreateCoinJewlPower.Shown(CurrentType.铜币));
        Assert.Equal(["_effect_coin_create", "_effect_coin_get"], sounds.Received.Select(e => e.Data[1].AsText()));
        Assert.True(game.Log.Contains("产生coin->10"));
    }

    [Fact]
    public void A_grant_of_zero_adds_nothing_but_still_sounds()
    {
        using var game = Started();
        var sounds = game.Listen("AudioSource");

        Grant(CurrentType.仙玉, 0);
        game.Frames(120);

        Assert.Equal(0, _GAME_.PLAYER_JEWEL_CUR);
        // With no unit to land, the create sound plays alone and no get sound follows it.
        Assert.Equal(["_effect_jewel_create"], sounds.Received.Select(e => e.Data[1].AsText()));
    }

    [Fact]
    public void An_unknown_currency_does_nothing_at_all()
    {
        using var game = Started();
        var sounds = game.Listen("AudioSource");

        // C# allows the cast of any int to an enum, so the 7 reaches the event's listeners
        // unchecked.
        Grant((CurrentType)7, 5);
        game.Frames(120);

        Assert.Empty(sounds.Received);
        Assert.Equal("0", StoredBalances(game)["PLAYER_COIN_CUR"]);
    }

    [Fact]
    public void A_grant_larger_than_the_effect_holds_arrives_in_full()
    {
        using var game = Started();

        Grant(CurrentType.战力, 2500);
        // The credit is made at the grant; the 1200 frames let the effect play on, so that units
        // landing late would show if they added to the balance or cut it.
        game.Frames(60 * 20);

        Assert.Equal(2500, _GAME_.PLAYER_POWER_CUR);
        Assert.Equal("2500", StoredBalances(game)["PLAYER_POWER_CUR"]);
    }

    [Fact]
    public void Units_still_flying_at_a_kill_are_kept_after_the_restart()
    {
        var game = Started();
        Grant(CurrentType.铜币, 100);
        Grant(CurrentType.仙玉, 8000);
        game.Frames(3);
        // Proves that units are still in the air at the crash. Without it the test could pass with
        // everything already landed.
        Assert.True(CreateCoinJewlPower.Shown(CurrentType.仙玉) < 8000);

        using var next = game.Crash(TestGame.DefaultStart.AddHours(1));
        next.LoadGame();
        next.Frames(2);

        Assert.Equal((100, 8000), (_GAME_.PLAYER_COIN_CUR, _GAME_.PLAYER_JEWEL_CUR));
        Assert.Equal("8000", StoredBalances(next)["PLAYER_JEWEL_CUR"]);
    }

    /// <summary>
    /// The second case is the smallest int, whose negation overflows, so a repair that merely flips
    /// the sign would not pass.
    /// </summary>
    [Theory]
    [InlineData("-5")]
    [InlineData("-2147483648")]
    public void A_negative_stored_balance_is_kept_aside_and_read_as_zero(string stored)
    {
        var first = Started();
        // Writes past the game's own code straight into the store; the bad value is met only when
        // the restarted game loads it. It is then kept under the same key with a suffix made of
        // the start time handed to Crash.
        first.Host.Prefs.SetString("player/0/PLAYER_JEWEL_CUR", stored);
        using var game = first.Crash(TestGame.DefaultStart).LoadGame();
        game.Frames(2);

        Assert.Equal(0, _GAME_.PLAYER_JEWEL_CUR);
        Assert.Equal(stored, game.Host.Prefs.GetString("player/0/PLAYER_JEWEL_CUR.corrupt-20260301100000"));
        Assert.Equal("0", StoredBalances(game)["PLAYER_JEWEL_CUR"]);
    }

    [Fact]
    public void A_balance_that_is_not_a_number_is_kept_aside_and_the_others_survive()
    {
        // Started() would not do here: the damaged file has to be in place before LoadGame reads
        // it. The values 5 and 6 differ so that swapped balances would be noticed.
        using var game = new TestGame();
        Directory.CreateDirectory(Path.GetDirectoryName(CurrencyFile(game))!);
        const string damaged = """{"keys":["PLAYER_COIN_CUR","PLAYER_JEWEL_CUR","PLAYER_POWER_CUR"],"values":["12x","5","6"]}""";
        File.WriteAllText(CurrencyFile(game), damaged);

        game.LoadGame();
        game.Frames(2);

        Assert.Equal((0, 5, 6), (_GAME_.PLAYER_COIN_CUR, _GAME_.PLAYER_JEWEL_CUR, _GAME_.PLAYER_POWER_CUR));
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(CurrencyFile(game))!, "PlayerCurrent.json.corrupt-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Contains(game.Log.Texts(LogLevel.Error), l => l.Contains("PLAYER_COIN_CUR=\"12x\""));
        Assert.Equal("5", StoredBalances(game)["PLAYER_JEWEL_CUR"]);
    }

    [Fact]
    public void The_debug_button_grants_through_the_event()
    {
        using var game = Started();

        game.Click("OpenSettings");
        game.Click("DebugCoins");
        game.Frames(300);

        Assert.Equal("100", StoredBalances(game)["PLAYER_COIN_CUR"]);
    }

    [Fact]
    public void After_leaving_and_reentering_the_game_scene_a_grant_is_credited_once()
    {
        using var game = Started();
        // Goes out and back in twice. If each visit left its listener behind, the grant of 10
        // would be credited three times, giving 30 and three log lines.
        game.Host.Scenes.LoadSceneNow(Lingmu.Game.Scenes.GameScenes.Login);
        game.LoadGame();
        game.Frames(2);
        game.Host.Scenes.LoadSceneNow(Lingmu.Game.Scenes.GameScenes.Login);
        game.LoadGame();
        game.Frames(2);

        Grant(CurrentType.铜币, 10);
        game.Frames(300);

        Assert.Equal(10, _GAME_.PLAYER_COIN_CUR);
        Assert.Equal("10", StoredBalances(game)["PLAYER_COIN_CUR"]);
        Assert.Single(game.Log.Texts(), l => l == "产生coin->10");
    }

    [Fact]
    public void A_grant_that_cannot_be_stored_credits_and_shows_nothing_and_says_why()
    {
        using var game = Started();
        var sounds = game.Listen("AudioSource");
        // A second connection takes an exclusive lock on the game's database and never commits, so
        // the grant's write is refused. Pooling is off so that disposal really closes the
        // connection. Being declared after game, it is disposed first, which frees the lock before
        // the game shuts down.
        using var holder = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(game.DataDirectory, "prefs.db")};Pooling=False");
        holder.Open();
        using (var command = holder.CreateCommand())
        {
            command.CommandText = "BEGIN EXCLUSIVE; UPDATE kv SET value = value;";
            command.ExecuteNonQuery();
        }

        Grant(CurrentType.铜币, 50);
        game.Frames(120);

        Assert.Equal(0, _GAME_.PLAYER_COIN_CUR);
        Assert.Equal(0, CreateCoinJewlPower.Shown(CurrentType.铜币));
        Assert.Empty(sounds.Received);
        Assert.Contains(game.Log.Texts(LogLevel.Error), l => l.Contains("busy"));
    }
}
