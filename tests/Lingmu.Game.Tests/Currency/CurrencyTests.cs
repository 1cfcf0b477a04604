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

    private static Dictionary<string, string> StoredBalances(TestGame game)
    {
        Assert.True(DictionaryJson.TryRead(File.ReadAllText(CurrencyFile(game)), out var balances, out var problem), problem);
        return balances;
    }

    private static void Grant(CurrentType type, int count) =>
        EventManager.FireEvent("CreateCoinJewlPower", [EventValue.Of(type), count]);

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
    public void Ten_coins_arrive_one_unit_at_a_time_and_each_unit_is_saved()
    {
        using var game = Started();
        var sounds = game.Listen("AudioSource");
        var seen = new List<int>();

        Grant(CurrentType.铜币, 10);
        Assert.Equal(0, _GAME_.PLAYER_COIN_CUR);
        for (var i = 0; i < 200 && _GAME_.PLAYER_COIN_CUR < 10; i++)
        {
            game.Frames(1);
            if (seen.Count == 0 || seen[^1] != _GAME_.PLAYER_COIN_CUR)
                seen.Add(_GAME_.PLAYER_COIN_CUR);
            Assert.Equal(_GAME_.PLAYER_COIN_CUR.ToString(), StoredBalances(game)["PLAYER_COIN_CUR"]);
        }
        game.Frames(5);

        Assert.Equal(10, _GAME_.PLAYER_COIN_CUR);
        Assert.True(seen.Count > 2, "units should land over several frames");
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
        Assert.Equal(["_effect_jewel_create"], sounds.Received.Select(e => e.Data[1].AsText()));
    }

    [Fact]
    public void An_unknown_currency_does_nothing_at_all()
    {
        using var game = Started();
        var sounds = game.Listen("AudioSource");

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
        game.Frames(60 * 20);

        Assert.Equal(2500, _GAME_.PLAYER_POWER_CUR);
        Assert.Equal("2500", StoredBalances(game)["PLAYER_POWER_CUR"]);
    }

    [Fact]
    public void Units_in_flight_at_quit_are_credited_before_the_save_and_kept_after_restart()
    {
        var game = Started();
        Grant(CurrentType.铜币, 100);
        Grant(CurrentType.铜币, 50);
        game.Frames(3);
        Assert.True(_GAME_.PLAYER_COIN_CUR < 150);

        using var next = game.Restart(TestGame.DefaultStart.AddHours(1));
        next.LoadGame();
        next.Frames(2);

        Assert.Equal(150, _GAME_.PLAYER_COIN_CUR);
        Assert.Equal("150", StoredBalances(next)["PLAYER_COIN_CUR"]);
        var lines = game.Log.Texts().ToList();
        // The units credited at quit were saved after the grants and before the bootstrap's own save.
        var granted = lines.IndexOf("产生coin->50");
        var lastSave = lines.FindLastIndex(l => l.StartsWith("数据已保存到: "));
        Assert.True(granted >= 0, "the grant was not logged");
        Assert.InRange(lastSave, granted + 1, lines.IndexOf("退出游戏"));
    }

    [Fact]
    public void A_balance_that_is_not_a_number_is_kept_aside_and_the_others_survive()
    {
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
    public void A_currency_save_that_fails_at_quit_keeps_the_other_saves_and_says_so()
    {
        using var game = Started();
        Grant(CurrentType.铜币, 50);
        game.Frames(3);
        // The file's place is taken by a folder: every later save of it fails.
        File.Delete(CurrencyFile(game));
        Directory.CreateDirectory(CurrencyFile(game));
        _GAME_.PLAYER_LEVEL_CUR = 7;
        game.Clock.Advance(TimeSpan.FromMinutes(3));

        Assert.False(game.Host.Shutdown());

        Assert.True(game.Host.QuitFailures > 0);
        Assert.Equal(7, game.Host.Prefs.GetInt("PLAYER_LEVEL_CUR"));
        Assert.Equal(TestGame.DefaultStart.AddMinutes(3).ToUnixTimeSeconds().ToString(), game.Host.Prefs.GetString("LAST_EXIT_TIME"));
        Assert.Contains(game.Log.Texts(LogLevel.Error), l => l.StartsWith("quit: ") && l.Contains("ParticleEffect"));
    }
}
