/*
 * Runs the whole game through quits, kills and restarts at chosen times, and checks what the
 * player is credited for the time away and what the summary shows. A test starts a run, replaces
 * it with Restart (an orderly quit) or Crash (a kill) at a later time, loads again and compares
 * the stored coins with what AdventureRule gives for the same absence. The stored data carries
 * over between runs, so the balance before the credit has to be read before the new run plays its
 * first frames.
 */
using Lingmu.Engine.Logging;
using Lingmu.Game.Adventure;
using Lingmu.Game.Core;
using Lingmu.Game.Currency;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Adventure;

public sealed class OfflineSummaryTests : IDisposable
{
    private static readonly DateTimeOffset Start = TestGame.DefaultStart;

    /// <summary>
    /// Not readonly: Restart and Crash hand back the game to go on with, and a test must assign it
    /// here, because the helpers and Dispose act on whichever instance is current.
    /// </summary>
    private TestGame _game = new();

    public void Dispose() => _game.Dispose();

    // What the rule pays for an absence at a place, with the piece value the game uses at the
    // level the player returns with (the credit itself may raise it).
    private static OfflineGains Expected(TimeSpan away, int place = 1, int level = 1) =>
        AdventureRule.Gains(0, (long)away.TotalSeconds, place, AdventureProgress.PieceValue(level, _GAME_.PLAYER_LEVEL_MAX));

    /// <summary>
    /// Loading alone does not make the credit; it comes with the first frame after it. Tests that
    /// need to act between the two call LoadGame and Frames themselves.
    /// </summary>
    private void Run(int frames = 3)
    {
        _game.LoadGame();
        _game.Frames(frames);
    }

    private bool SummaryShown => _game.Object("OfflineSummary").ActiveInHierarchy;

    private string Caption(string button) => _game.Object(button).FindDescendant("Text")!.RequireComponent<Lingmu.Engine.Ui.Label>().Text;

    private int StoredCoins => _game.Host.Prefs.GetInt(_game.Key(CreateCoinJewlPower.CoinKey));

    /// <summary>
    /// Counts credits by their log line, so a test can tell that no credit was made from a credit
    /// of zero coins.
    /// </summary>
    private int Credits => _game.Log.Texts(LogLevel.Info).Count(t => t.StartsWith("离线收益：", StringComparison.Ordinal));

    /// <summary>A first run that quits in order at the start time.</summary>
    private void FirstRunQuits()
    {
        // The game left in the field is restarted but not yet loaded. The caller either loads it
        // or restarts it again at a later time, and the absence then counts from Start.
        Run();
        _game = _game.Restart(Start);
    }

    [Fact]
    public void A_return_after_an_hour_credits_its_gains_once_shows_them_and_logs_the_figures()
    {
        FirstRunQuits();
        Run();
        var coins = StoredCoins;
        // Taken before the restart because the credit may raise the level, while the piece value
        // depends on the level the player returns with.
        var before = Lingmu.Game.Progression.PlayerLevel.Current;
        _game = _game.Restart(Start.AddHours(1));
        Run();

        var gains = Expected(TimeSpan.FromHours(1), level: before.Level);
        var tables = new global::GameData.DataTableStore(_game.Host.Services.Get<global::GameData.GameTables>());
        // The expected level comes from running the game's own level rule on the earlier state, so
        // the check also holds if the exp crosses a level.
        var level = Lingmu.Game.Progression.LevelRule.From(tables).Gain(before, gains.Exp).After;
        // Guards the comparisons below: with zero gains they would pass even if nothing were
        // credited.
        Assert.True(gains.Exp > 0 && gains.Coins > 0);
        Assert.True(SummaryShown);
        Assert.Equal("离开了 1小时", _game.Text("OfflineAway"));
        Assert.Equal("修为 +" + gains.Exp, _game.Text("OfflineExp"));
        Assert.Equal("铜币 +" + gains.Coins, _game.Text("OfflineCoins"));
        Assert.Equal("寻得装备 15 件，已全部分解", _game.Text("OfflinePieces"));
        Assert.Equal("离线收益最多累计 8 小时", _game.Text("OfflineCap"));
        Assert.Equal(coins + gains.Coins, StoredCoins);
        Assert.Equal(coins + gains.Coins, _GAME_.PLAYER_COIN_CUR);
        Assert.Equal((level.Level, level.Exp), (_game.Host.Prefs.GetInt(_game.Key("PLAYER_LEVEL_CUR")), _game.Host.Prefs.GetInt(_game.Key("PLAYER_EXP_CUR"))));
        Assert.Equal(level, Lingmu.Game.Progression.PlayerLevel.Current);
        // The credit stores its own time, in Unix seconds, as the mark up to which absence has
        // been paid. The next start counts from there, which keeps the same hour from being paid
        // twice.
        Assert.Equal(Start.AddHours(1).ToUnixTimeSeconds().ToString(), _game.Host.Prefs.GetString(_game.Key(AdventureProgress.CreditedKey)));
        Assert.Contains($"离线收益：离开 3600 秒，计 60 分钟，迷雾森林，修为 +{gains.Exp}，铜币 +{gains.Coins}，装备 15 件（已分解）", _game.Log.Texts(LogLevel.Info));

        _game.Click("OfflineSummaryClose");
        Assert.False(SummaryShown);
        _game.Click("StrikeButton");
    }

    [Fact]
    public void Three_days_away_pay_eight_hours_and_say_the_cap_was_reached()
    {
        FirstRunQuits();
        _game = _game.Restart(Start.AddDays(3));
        // Read after the restart but before Run, so it is the balance without the credit.
        var coins = _game.Host.Prefs.GetInt(_game.Key(CreateCoinJewlPower.CoinKey));
        Run();

        // The time away is shown in full, while the place line and the coins use the counted eight
        // hours.
        Assert.Equal("离开了 3天", _game.Text("OfflineAway"));
        Assert.Equal("在迷雾森林历练 8小时", _game.Text("OfflinePlace"));
        Assert.Equal("已达离线上限 8 小时，多出的时间不计", _game.Text("OfflineCap"));
        Assert.Equal(coins + Expected(TimeSpan.FromHours(8)).Coins, StoredCoins);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(59)]
    [InlineData(-3600)] // the clock set back
    public void A_start_within_a_minute_of_the_quit_or_with_the_clock_set_back_shows_and_pays_nothing(int secondsLater)
    {
        FirstRunQuits();
        _game = _game.Restart(Start.AddSeconds(secondsLater));
        // An unchanged version shows that the start committed nothing to the progress store, which
        // the coin balance alone would not reveal.
        var version = _game.Progress.Version;
        Run();

        Assert.False(SummaryShown);
        Assert.Equal(0, Credits);
        Assert.Equal(version, _game.Progress.Version);
    }

    [Fact]
    public void A_new_player_has_no_absence_to_credit()
    {
        Run();
        Assert.False(SummaryShown);
        Assert.Equal(0, StoredCoins);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kill_during_the_summary_neither_loses_nor_doubles_the_gains(bool beforeTheFirstFrame)
    {
        FirstRunQuits();
        _game = _game.Restart(Start.AddHours(2));
        var coins = _game.Host.Prefs.GetInt(_game.Key(CreateCoinJewlPower.CoinKey));
        _game.LoadGame();
        // The two cases kill the game on either side of the credit: before any frame nothing is
        // stored yet, after two frames the credit is stored and the summary is open.
        if (!beforeTheFirstFrame)
        {
            _game.Frames(2);
            Assert.True(SummaryShown);
        }

        // If the credit was already stored, this start is 30 seconds after it, under the
        // one-minute minimum, and pays nothing. If not, this start makes the credit itself. The
        // third start is again less than a minute after the credit in both cases.
        _game = _game.Crash(Start.AddHours(2).AddSeconds(30));
        Run();
        if (beforeTheFirstFrame)
            Assert.True(SummaryShown);
        _game = _game.Crash(Start.AddHours(2).AddSeconds(50));
        Run();

        Assert.False(SummaryShown);
        // Two hours, counted once: from the quit to the credit, whichever start made it.
        var gains = Expected(TimeSpan.FromHours(2) + (beforeTheFirstFrame ? TimeSpan.FromSeconds(30) : TimeSpan.Zero));
        Assert.Equal(coins + gains.Coins, StoredCoins);
    }

    [Fact]
    public void A_killed_game_is_away_from_its_last_minute_of_play()
    {
        Run();
        // Ten minutes of play, then a kill: no quit time is ever stored.
        for (var minute = 0; minute < 10; minute++)
        {
            // One frame per minute is enough for the game to note that it is still being played.
            _game.Clock.Advance(TimeSpan.FromMinutes(1));
            _game.Frames(1);
        }
        Assert.False(_game.Host.Prefs.HasKey(_game.Key("LAST_EXIT_TIME")));

        // Minute 70 less the ten minutes played leaves 60. Counting from the start of the run
        // would show 1小时10分钟 instead.
        _game = _game.Crash(Start.AddMinutes(70));
        var coins = _game.Host.Prefs.GetInt(_game.Key(CreateCoinJewlPower.CoinKey));
        Run();

        Assert.Equal("离开了 1小时", _game.Text("OfflineAway"));
        Assert.Equal(coins + Expected(TimeSpan.FromHours(1)).Coins, StoredCoins);
    }

    [Fact]
    public void A_credit_that_cannot_be_stored_says_so_pays_nothing_and_is_paid_at_the_next_start()
    {
        FirstRunQuits();
        _game = _game.Restart(Start.AddHours(1));
        var coins = _game.Host.Prefs.GetInt(_game.Key(CreateCoinJewlPower.CoinKey));
        _game.LoadGame();
        // The lock is taken after loading and held for just one frame, so it is the write of the
        // credit that fails and not the load.
        using (new StoreLock(_game))
            _game.Frames(1);

        Assert.True(SummaryShown);
        Assert.StartsWith("保存失败：存档被其他程序占用", _game.Text("OfflineStatus"));
        Assert.Equal(coins, StoredCoins);
        Assert.Equal(0, Credits);

        _game = _game.Crash(Start.AddHours(1).AddMinutes(1));
        Run();
        // The failed attempt must not move the paid-up mark, so the absence still runs from the
        // quit: 61 minutes, which gives 15 pieces, the same as 60.
        Assert.Equal(coins + Expected(TimeSpan.FromMinutes(61)).Coins, StoredCoins);
        Assert.Equal(1, Credits);
    }

    [Fact]
    public void A_chosen_place_is_stored_and_pays_its_richness_and_a_locked_one_says_its_level()
    {
        Run();
        _game.Click("OpenAdventure");
        Assert.Equal("历练中", Caption("AdventurePlace1"));
        _game.Click("AdventurePlace2");
        Assert.Equal("幽冥洞窟 需 21 级", _game.Text("AdventureStatus"));
        // A refused click must leave the choice unstored; place 1 is in use here without any key.
        Assert.False(_game.Progress.HasKey(AdventureProgress.PlaceKey));

        // The level is written to the store and the game restarted, so the next load opens place 2
        // at exactly its minimum level.
        _game.Progress.Commit(c => c.SetInt("PLAYER_LEVEL_CUR", 21));
        _game = _game.Restart(Start);
        Run();
        _game.Click("OpenAdventure");
        _game.Click("AdventurePlace2");
        Assert.Equal(2, _game.Progress.GetInt(AdventureProgress.PlaceKey));
        Assert.Equal("历练中", Caption("AdventurePlace2"));
        Assert.Equal("前往", Caption("AdventurePlace1"));
        Assert.True(_game.Log.Contains("历练地点->幽冥洞窟"));

        _game = _game.Restart(Start.AddHours(1));
        var coins = _game.Host.Prefs.GetInt(_game.Key(CreateCoinJewlPower.CoinKey));
        Run();
        Assert.Equal("在幽冥洞窟历练 1小时", _game.Text("OfflinePlace"));
        Assert.Equal(coins + Expected(TimeSpan.FromHours(1), place: 2, level: 21).Coins, StoredCoins);
    }

    [Theory]
    [InlineData("99")]
    [InlineData("3")] // a place level 1 does not open
    public void A_stored_place_no_play_chooses_is_kept_aside_and_the_first_place_used(string stored)
    {
        FirstRunQuits();
        // Written straight to the preferences, past the screen that would refuse it. 99 names no
        // usable place and 3 needs level 41, so both must fall back to place 1 and leave an error
        // naming the key.
        _game.Host.Prefs.SetString(_game.Key(AdventureProgress.PlaceKey), stored);
        _game = _game.Restart(Start.AddHours(1));
        Run();

        Assert.Equal("在迷雾森林历练 1小时", _game.Text("OfflinePlace"));
        Assert.Contains(_game.Log.Texts(LogLevel.Error), line => line.Contains(AdventureProgress.PlaceKey));
    }
}
