/*
 * Covers how the game starts from its stored values and what it writes back, at start and at quit.
 * Tests put values into the prefs, call LoadGame, and compare the static _GAME_ state with rows
 * read from the same host's tables. Frames are run where the start-up event "SyncData" or the
 * later frames matter. The clock belongs to the test game, so login and exit times can be compared
 * exactly. Damaged values are followed to a second key, where their text is kept, and to the error
 * log.
 */
using GameData;
using Lingmu.Engine.Logging;
using Lingmu.Game.Core;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Core;

public sealed class GameManageTests
{
    private static readonly DateTimeOffset Start = TestGame.DefaultStart;

    /// <summary>
    /// Expected values are read from the tables through a separate store, so the tests follow the
    /// data when a row changes.
    /// </summary>
    private static DataTableStore Tables(TestGame game)
    {
        var store = new DataTableStore(game.Host.Services.Get<GameTables>());
        store.Load();
        return store;
    }

    /// <summary>Starts the game scene and runs its first frame with a listener on "SyncData".</summary>
    private static RecordingListener StartAndRecordSync(TestGame game)
    {
        game.LoadGame();
        var sync = new RecordingListener("sync");
        // Registered after the scene is loaded and before its first frame, in time for the event
        // that the following frames send.
        EventManager.RegisterEvent("SyncData", sync);
        game.Frames(3);
        return sync;
    }

    [Fact]
    public void A_first_start_restores_defaults_and_asks_the_cloud_save_to_load()
    {
        using var game = new TestGame();
        var sync = StartAndRecordSync(game);
        var config = Tables(game).Get<global::GameData.Config>(1);

        Assert.Equal(1, _GAME_.PLAYER_LEVEL_CUR);
        Assert.Equal(0, _GAME_.PLAYER_EXP_CUR);
        Assert.Equal(config.PlayerCultivationMin, _GAME_.PLAYER_CULTIVATION_CUR);
        Assert.Equal(config.PlayerLevelMax, _GAME_.PLAYER_LEVEL_MAX);
        // The experience needed to leave a level stands in the row of the next one, so a player at
        // level 1 needs the amount in row 2.
        Assert.Equal(Tables(game).Get<RoleLevel>(2).Exp, _GAME_.PLAYER_EXP_LEVELUP);
        Assert.True(_GAME_.isOpenMusic);
        Assert.True(_GAME_.isOpenSound);
        Assert.True(_GAME_.TODAY_ALLOW_SIGN_IN);
        // The value given to the last exit time when none is stored.
        Assert.Equal(852080461, _GAME_.LAST_EXIT_TIME);
        Assert.Equal(Start.ToUnixTimeSeconds(), _GAME_.LAST_LOGIN_TIME);
        var (name, data) = Assert.Single(sync.Received);
        Assert.Equal("SyncData", name);
        Assert.Equal("load", data[0].AsText());
        Assert.True(game.Log.Contains("cur level in game manager->1"));
        Assert.True(game.Log.Contains("[状态]->游戏初始化完成"));
    }

    [Fact]
    public void Start_and_quit_write_every_key_in_the_store()
    {
        using var game = new TestGame();
        game.LoadGame();
        game.Frames(2);
        // Changed after start-up, so the 0 found for sound below must have been written at quit
        // and not left over from the start.
        _GAME_.isOpenSound = false;
        // Moves exit away from login by 300 seconds, so the two stored times cannot be mistaken
        // for each other.
        game.Clock.Advance(TimeSpan.FromMinutes(5));
        game.Host.Shutdown();

        var prefs = game.Host.Prefs;
        Assert.True(game.Log.Contains("退出游戏"));
        Assert.Equal(1, prefs.GetInt(game.Key("PLAYER_LEVEL_CUR")));
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, prefs.GetInt(game.Key("PLAYER_EXP_CUR"), -1));
        // This value and the maximum level are stored under their bare names; the other keys go
        // through game.Key.
        Assert.Equal(_GAME_.PER_DECOMPOSE_GET_EXP, prefs.GetInt("PER_DECOMPOSE_GET_EXP"));
        Assert.Equal(_GAME_.PLAYER_LEVEL_MAX, prefs.GetInt("PLAYER_LEVEL_MAX"));
        Assert.Equal(_GAME_.PLAYER_EXP_LEVELUP, prefs.GetInt(game.Key("PLAYER_EXP_LEVELUP")));
        Assert.Equal(_GAME_.PLAYER_CULTIVATION_CUR, prefs.GetString(game.Key("PLAYER_CULTIVATION_CUR")));
        Assert.Equal(1, prefs.GetInt(game.Key("GAME_SETTING_MUSIC")));
        Assert.Equal(0, prefs.GetInt(game.Key("GAME_SETTING_SOUND"), -1));
        Assert.Equal(0, prefs.GetInt(game.Key("IS_NEW_PLAYER"), -1));
        Assert.Equal(Start.ToUnixTimeSeconds().ToString(), prefs.GetString(game.Key("LAST_LOGIN_TIME")));
        Assert.Equal((Start + TimeSpan.FromMinutes(5)).ToUnixTimeSeconds().ToString(), prefs.GetString(game.Key("LAST_EXIT_TIME")));
    }

    /// <summary>
    /// A gap of exactly 86400 seconds counts and the second time must be the later one. In the last
    /// row a plain long subtraction would wrap round to -1 and answer false, so the rule has to
    /// cope with overflow.
    /// </summary>
    [Theory]
    [InlineData(0L, 86400L, true)]
    [InlineData(0L, 86399L, false)]
    [InlineData(86400L, 0L, false)]
    [InlineData(100L, 100L, false)]
    [InlineData(long.MinValue, long.MaxValue, true)]
    public void Twenty_four_hour_rule(long first, long second, bool expected) =>
        Assert.Equal(expected, GameManage.IsDifferenceGreaterThan24Hours(first, second));

    [Fact]
    public void At_the_top_level_the_requirement_is_the_top_level_row()
    {
        using var game = new TestGame();
        var max = Tables(game).Get<global::GameData.Config>(1).PlayerLevelMax;
        game.Host.Prefs.SetInt(game.Key("PLAYER_LEVEL_CUR"), max);

        game.LoadGame();

        Assert.Equal(max, _GAME_.PLAYER_LEVEL_CUR);
        // There is no row above the top level to take the requirement from, so the top row itself
        // is used.
        Assert.Equal(Tables(game).Get<RoleLevel>(max).Exp, _GAME_.PLAYER_EXP_LEVELUP);
    }

    // A level no play gives (below 1, above the tables) is kept aside and the player starts at 1.
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-7, 1)]
    [InlineData(12, 12)]
    [InlineData(150, 1)]
    public void A_stored_level_outside_the_tables_is_kept_aside_and_reads_as_one(int stored, int restored)
    {
        using var game = new TestGame();
        game.Host.Prefs.SetInt(game.Key("PLAYER_LEVEL_CUR"), stored);

        game.LoadGame();

        Assert.Equal(restored, _GAME_.PLAYER_LEVEL_CUR);
        // The repaired level is written back under the normal key, so the next start reads a
        // usable value.
        Assert.Equal(restored, game.Host.Prefs.GetInt(game.Key("PLAYER_LEVEL_CUR")));
        // The second key exists just when the level was replaced: 0, -7 and 150 leave one, 12 does
        // not.
        Assert.Equal(stored != restored, game.Host.Prefs.HasKey(game.Key("PLAYER_LEVEL_CUR.corrupt-20260301100000")));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Music_setting_is_on_only_for_one(int stored, bool on)
    {
        using var game = new TestGame();
        game.Host.Prefs.SetInt(game.Key("GAME_SETTING_MUSIC"), stored);

        game.LoadGame();

        Assert.Equal(on, _GAME_.isOpenMusic);
    }

    [Fact]
    public void A_level_up_is_stored_at_once_and_a_crash_keeps_level_and_realm()
    {
        var first = new TestGame();
        // Row 12 holds what a level 11 player needs. Starting 5 short and adding 5 meets it
        // exactly, which gives level 12 with 0 left over.
        var need = Tables(first).Get<RoleLevel>(12).Exp;
        first.Host.Prefs.SetInt(first.Key("PLAYER_LEVEL_CUR"), 11);
        first.Host.Prefs.SetInt(first.Key("PLAYER_EXP_CUR"), need - 5);
        first.LoadGame();
        first.Frames(2);
        var rule = Lingmu.Game.Progression.LevelRule.From(Tables(first));
        Lingmu.Game.Progression.LevelStep step = default;
        // The step is carried out of the commit through a captured variable, and Applied gets it
        // after Commit has returned.
        first.Progress.Commit(c => step = Lingmu.Game.Progression.PlayerLevel.Add(c, rule, 5));
        Lingmu.Game.Progression.PlayerLevel.Applied(step);

        // The test calls no Shutdown before this, so the new level, experience and realm must
        // already be in the store from the commit.
        using var second = first.Crash(Start + TimeSpan.FromHours(1));
        second.LoadGame();

        Assert.Equal((12, 0, "筑基"), (_GAME_.PLAYER_LEVEL_CUR, _GAME_.PLAYER_EXP_CUR, _GAME_.PLAYER_CULTIVATION_CUR));
        Assert.Equal(Tables(second).Get<RoleLevel>(13).Exp, _GAME_.PLAYER_EXP_LEVELUP);
    }

    [Fact]
    public void A_new_player_asks_for_init_once_and_loads_afterwards()
    {
        var first = new TestGame();
        first.Host.Prefs.SetInt(first.Key("IS_NEW_PLAYER"), 1);
        var sync = StartAndRecordSync(first);

        Assert.Equal("init", Assert.Single(sync.Received).Data[0].AsText());
        // The flag is cleared in memory and in the store during the first start; otherwise the
        // restart below would ask for "init" again.
        Assert.False(_GAME_.IS_NEW_PLAYER);
        Assert.Equal(0, first.Host.Prefs.GetInt(first.Key("IS_NEW_PLAYER"), -1));

        using var second = first.Restart(Start + TimeSpan.FromHours(1));
        Assert.Equal("load", Assert.Single(StartAndRecordSync(second).Received).Data[0].AsText());
    }

    [Fact]
    public void An_unreadable_exit_time_is_reported_kept_aside_and_read_as_never()
    {
        using var game = new TestGame();
        game.Host.Prefs.SetString(game.Key("LAST_EXIT_TIME"), "yesterday");

        game.LoadGame();

        // Unreadable text gives the same value as a missing exit time, so the player may sign in.
        Assert.Equal(852080461, _GAME_.LAST_EXIT_TIME);
        Assert.True(_GAME_.TODAY_ALLOW_SIGN_IN);
        Assert.Contains(game.Log.Texts(LogLevel.Error), line => line.Contains("LAST_EXIT_TIME"));
        Assert.Equal("yesterday", game.Host.Prefs.GetString(game.Key("LAST_EXIT_TIME.corrupt-20260301100000")));
    }

    [Fact]
    public void The_never_quit_time_is_taken_in_the_local_zone()
    {
        // A zone built here gives the same result whatever the machine's own zone is; eight hours
        // ahead puts the moment 28800 seconds earlier.
        var zone = TimeZoneInfo.CreateCustomTimeZone("UTC+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8");
        using var game = new TestGame(zone: zone);

        game.LoadGame();

        Assert.Equal(852080461 - 8 * 3600, _GAME_.LAST_EXIT_TIME);
    }

    // A stored number the game cannot use: its text is kept aside, the start goes on with a usable
    // value, and every frame after it runs clean.
    [Theory]
    [InlineData("PLAYER_LEVEL_CUR", "abc", "level", 1)]
    [InlineData("PLAYER_LEVEL_CUR", "99999999999999999999", "level", 1)]
    [InlineData("PLAYER_EXP_CUR", "12.5", "exp", 0)]
    [InlineData("PLAYER_EXP_CUR", "-5", "exp", 0)]
    [InlineData("GAME_SETTING_MUSIC", "on", "music", 1)]
    public void A_damaged_stored_number_is_kept_aside_and_the_game_runs_on(string key, string stored, string field, int expected)
    {
        using var game = new TestGame();
        var storeKey = game.Key(key);
        // Written as text under a key the game reads as a number. The rows cover letters, a number
        // too large for an int, a fraction, and -5, which parses but is no valid experience.
        game.Host.Prefs.SetString(storeKey, stored);

        game.LoadGame();
        game.Frames(5);

        // The music switch is turned into 1 or 0 so that one int column can serve all the rows.
        var actual = field switch
        {
            "level" => _GAME_.PLAYER_LEVEL_CUR,
            "exp" => _GAME_.PLAYER_EXP_CUR,
            _ => _GAME_.isOpenMusic ? 1 : 0,
        };
        Assert.Equal(expected, actual);
        Assert.Equal(stored, game.Host.Prefs.GetString(storeKey + ".corrupt-20260301100000"));
        Assert.Contains(game.Log.Texts(LogLevel.Error), l => l.Contains(key));
        // Looks for failures logged during the start or the five frames, which would show that the
        // damaged value had got further into the game.
        Assert.DoesNotContain(game.Log.Texts(LogLevel.Error), l => l.Contains(" failed in "));
    }
}
