/*
 * Checks how gained experience turns into levels, first in the store and then on the experience
 * bar. Start puts level and experience into the prefs before the game loads, Gain commits a
 * LevelStep and hands it to the display, and Seconds runs frames while the level-up plays.
 * Assertions made right after Gain therefore see the stored result, and later ones the captions
 * catching up. The rule is also tested alone, with small made-up tables and no scene.
 */
using System.Numerics;
using GameData;
using Lingmu.Engine.Scenes;
using Lingmu.Game.Core;
using Lingmu.Game.Progression;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Progression;

public sealed class ExperienceTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the crash test replaces it with the game that starts afterwards, and
    /// Dispose must then act on that one.
    /// </summary>
    private TestGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Looked up on each use, so it is the bar of the scene loaded at that moment. It can be used
    /// only while that scene has one.
    /// </summary>
    private ExpBarCtrl Bar => _game.Host.Scenes.FindObjectOfType<ExpBarCtrl>()!;

    /// <summary>
    /// Takes the level to be reached, not the one the player is at: the bar at level 1 is
    /// Requirement(2), and after reaching level 2 the bar shows Requirement(3).
    /// </summary>
    private int Requirement(int level)
    {
        var store = new DataTableStore(_game.Host.Services.Get<GameTables>());
        store.Load();
        return store.Get<RoleLevel>(level).Exp;
    }

    /// <summary>
    /// The prefs must be filled before LoadGame, because loading settles stored values that do not
    /// fit the bar. The three frames let the scene get going before a test acts.
    /// </summary>
    private void Start(int level = 1, int exp = 0)
    {
        _game.Host.Prefs.SetInt(_game.Key("PLAYER_LEVEL_CUR"), level);
        _game.Host.Prefs.SetInt(_game.Key("PLAYER_EXP_CUR"), exp);
        _game.LoadGame();
        _game.Frames(3);
    }

    private LevelRule Rule()
    {
        var store = new DataTableStore(_game.Host.Services.Get<GameTables>());
        return LevelRule.From(store);
    }

    /// <summary>Earns experience as a decision does: stored first, then shown.</summary>
    private void Gain(int amount)
    {
        // Filled in by the delegate that Commit runs, so it holds the real step by the time
        // Applied passes it on.
        LevelStep step = default;
        var rule = Rule();
        _game.Progress.Commit(c => step = PlayerLevel.Add(c, rule, amount));
        PlayerLevel.Applied(step);
    }

    /// <summary>
    /// Converts at 60 frames a second and rounds up, so 0.6 s is 36 frames and a part of a frame
    /// counts as a whole one.
    /// </summary>
    private void Seconds(double s) => _game.Frames((int)Math.Ceiling(s * 60));

    /// <summary>
    /// One short of full, exactly full, and 20 beyond full: 5 missing with 25 gained.
    /// </summary>
    [Theory]
    [InlineData(20, 19, false)]
    [InlineData(20, 20, true)]
    [InlineData(5, 25, true)]
    public void The_bar_levels_up_exactly_when_it_fills_and_carries_what_lies_beyond(int missing, int gain, bool levelsUp)
    {
        var need = Requirement(2);
        Start(exp: need - missing);
        Gain(gain);
        Seconds(0.6);
        // While a level-up plays, the bar stands at full and hides the surplus, hence the cap at
        // need.
        var shown = Math.Min(need - missing + gain, need);
        Assert.Equal($"修为：{shown}/{need}", _game.Text("ExpText"));

        Seconds(6.1);

        // With 5 missing and 25 gained this is 20. In the row that stays one short it is -1 and
        // goes unused.
        var carried = need - missing + gain - need;
        Assert.Equal(levelsUp ? 2 : 1, _GAME_.PLAYER_LEVEL_CUR);
        Assert.Equal(levelsUp ? carried : shown, _GAME_.PLAYER_EXP_CUR);
        if (levelsUp)
        {
            Seconds(0.6);
            Assert.Equal($"修为：{carried}/{Requirement(3)}", _game.Text("ExpText"));
        }
    }

    [Fact]
    public void A_gain_of_several_bars_plays_one_level_up_after_another_and_ends_where_the_store_is()
    {
        // 60 + 120 at level 2 (a bar of 70): 110 carried into level 3 (90), 20 into level 4.
        Start(level: 2, exp: 60);
        var levelCtrl = _game.Listen("LevelCtrl");
        Gain(10 + 90 + 20);
        // No frame has run since the gain, so the store holds the end result before the bar has
        // moved.
        Assert.Equal((4, 20), (_game.Host.Prefs.GetInt(_game.Key("PLAYER_LEVEL_CUR")), _game.Host.Prefs.GetInt(_game.Key("PLAYER_EXP_CUR"))));

        // At this point the first level-up is over and the second is running. The last 20 still
        // wait as pending, since they belong to the bar after it.
        Seconds(6.7);
        Assert.Single(levelCtrl.Received);
        Assert.Equal("3级·炼气期", _game.Text("LevelText"));
        Assert.True(Bar.IsLevelingUp);
        Assert.Equal(20, Bar.PendingGain);

        Seconds(7.2);
        Assert.Equal(2, levelCtrl.Received.Count);
        Assert.Equal("4级·炼气期", _game.Text("LevelText"));
        Assert.Equal($"修为：20/{Requirement(5)}", _game.Text("ExpText"));
        Assert.True(Bar.IsIdle);
        Assert.DoesNotContain(_game.Log.Texts(), t => t.StartsWith("experience bar showed", StringComparison.Ordinal));

        // Long enough for one more level-up, which must not come.
        Seconds(7);
        Assert.Equal(2, levelCtrl.Received.Count);
    }

    [Fact]
    public void Quick_gains_add_up_instead_of_losing_one()
    {
        Start();
        Gain(20);
        // Five frames are far fewer than the 0.6 s other tests give the bar to fill, so the second
        // gain arrives while the first is still moving.
        _game.Frames(5);
        Gain(20);
        Seconds(0.7);
        Assert.Equal(40, _GAME_.PLAYER_EXP_CUR);
        Assert.Equal($"修为：40/{Requirement(2)}", _game.Text("ExpText"));
    }

    [Fact]
    public void A_gain_during_the_level_up_goes_into_the_next_bar()
    {
        Start(exp: Requirement(2) - 20);
        Gain(20);
        // Two seconds in, the level-up is still playing. The two gains that follow must add up to
        // 35 in the next bar.
        Seconds(2);
        Assert.True(Bar.IsLevelingUp);
        Gain(20);
        Gain(15);
        Seconds(5.5);

        Assert.Equal(2, _GAME_.PLAYER_LEVEL_CUR);
        Assert.Equal(35, _GAME_.PLAYER_EXP_CUR);
        Assert.Equal($"修为：35/{Requirement(3)}", _game.Text("ExpText"));
    }

    [Fact]
    public void A_crash_during_the_level_up_keeps_the_new_level_and_the_gain_after_it()
    {
        Start(exp: Requirement(2) - 20);
        Gain(20);
        Seconds(2);
        Gain(20);

        // The game is killed in the middle of the level-up. The game scene is not loaded again, so
        // the values below were stored before the kill and not made good by a new start.
        _game = _game.Crash(TestGame.DefaultStart.AddHours(1));

        Assert.Equal(2, _game.Host.Prefs.GetInt(_game.Key("PLAYER_LEVEL_CUR"), 0));
        Assert.Equal(20, _game.Host.Prefs.GetInt(_game.Key("PLAYER_EXP_CUR"), 0));
        Assert.Equal(Requirement(3), _game.Host.Prefs.GetInt(_game.Key("PLAYER_EXP_LEVELUP"), 0));
    }

    [Fact]
    public void A_level_advance_raises_the_stats_to_the_new_level()
    {
        Start(level: 4, exp: Requirement(5) - 1);
        var store = new DataTableStore(_game.Host.Services.Get<GameTables>());
        store.Load();

        Gain(1);
        Seconds(6.6);

        var player = Lingmu.Game.Equipment.PlayerData.instance!.player;
        // No realm bonus is stored here, so the base attack must equal the table's value for level
        // 5 exactly.
        Assert.Equal((5, store.Get<PlayerBaseParam>(5).ATK), (player.levelGroup.level, player._baseParam._base_atk));
    }

    [Fact]
    public void Leaving_the_scene_during_the_level_up_keeps_the_new_level()
    {
        Start(exp: Requirement(2) - 20);
        Gain(20);
        Seconds(2);

        // Takes the bar away in the middle of its sequence, so the new level must not depend on
        // the animation reaching its end.
        _game.Host.Scenes.LoadSceneNow(Lingmu.Game.Scenes.GameScenes.Login);
        _game.Frames(3);

        Assert.Equal(2, _GAME_.PLAYER_LEVEL_CUR);
        Assert.Equal(Requirement(3), _GAME_.PLAYER_EXP_LEVELUP);
    }

    /// <summary>
    /// The waits add up to 0.6, 3.8, 5.7 and 6.7 s after the gain. The seal button is locked from
    /// the first check on, and the LevelCtrl call that ends the sequence must fall between the last
    /// two.
    /// </summary>
    [Fact]
    public void The_level_up_sequence_runs_its_steps_on_time()
    {
        Start(exp: Requirement(2) - 20);
        var seal = _game.Object("LevelSeal").RequireComponent<Engine.Ui.Button>();
        var levelCtrl = _game.Listen("LevelCtrl");
        Gain(20);
        Seconds(0.6);
        Assert.False(seal.Interactable);
        Assert.True(_game.Object("LevelUpRays").ActiveSelf);
        Seconds(3.2);
        Assert.True(_game.Object("LevelUpLight").ActiveSelf);
        Assert.True(_game.Object("LevelUpScreen").ActiveSelf);
        Seconds(1.9);
        Assert.True(_game.Object("LevelUpPlate").ActiveSelf);
        Assert.False(_game.Object("LevelUpRays").ActiveSelf);
        Assert.Empty(levelCtrl.Received);
        Seconds(1);
        Assert.Single(levelCtrl.Received);
        Assert.True(seal.Interactable);
        Assert.Equal("2级·炼气期", _game.Text("LevelText"));
    }

    // A level-up never enters a new realm (the tribulation does), so the caption claims none; it
    // shows above the comparison view (open meanwhile), never over it, through its whole rise.
    [Theory]
    [InlineData(1, "突破 · 修为精进")]
    [InlineData(9, "突破 · 修为精进")]
    [InlineData(15, "突破 · 修为精进")]
    public void The_level_up_caption_claims_no_realm_advance_and_stays_clear_of_the_comparison_view(int from, string text)
    {
        Start(level: from);
        var view = _game.Object("WeaponTip");
        view.SetActive(true);
        // From an empty bar this fills it exactly once, so one caption is shown.
        Gain(_GAME_.PLAYER_EXP_LEVELUP);
        var plate = _game.Object("LevelUpPlate");
        // Position is the middle of an object, so half its size reaches each edge. Y grows
        // downwards: the caption's largest Y must not pass the view's smallest.
        static (Vector2 Min, Vector2 Max) Rect(SceneObject o) =>
            (o.Transform.Position - o.Transform.WorldSize / 2, o.Transform.Position + o.Transform.WorldSize / 2);
        var shownFrames = 0;
        // Steps frame by frame through the whole 7 s, since the caption moves and an overlap could
        // last only a moment.
        for (var frame = 0; frame < 7 * 60; frame++)
        {
            _game.Frames(1);
            if (!plate.ActiveInHierarchy)
                continue;
            shownFrames++;
            Assert.Equal(text, _game.Text("LevelUpText"));
            var (captionMin, captionMax) = Rect(plate);
            var (viewMin, _) = Rect(view);
            Assert.True(captionMax.Y <= viewMin.Y, $"caption reaches {captionMax.Y}, the view starts at {viewMin.Y}");
            Assert.True(captionMin.Y >= 0, "caption leaves the screen");
        }
        // The lower limit also proves that the checks in the loop ran at all.
        Assert.InRange(shownFrames, 30, 70);
    }

    // A full bar stored by an older version levels up at start, carrying on (here as far as the
    // first realm's peak, where it waits for the tribulation); negative experience is kept aside and reads as 0.
    [Theory]
    [InlineData(10_000, 10, 10_000 - 1440, false)]
    [InlineData(100, 2, 40, false)]
    [InlineData(-50, 1, 0, true)]
    public void A_stored_value_outside_the_bar_is_settled_at_start_by_the_rule_of_play(int stored, int level, int exp, bool keptAside)
    {
        // Level 1 needs 60, so a stored 100 becomes level 2 with 40. The nine bars from level 1 to
        // 10 take 1440, and the rest of the 10,000 is held at that peak.
        Start(exp: stored);
        Assert.Equal((level, exp), (_GAME_.PLAYER_LEVEL_CUR, _GAME_.PLAYER_EXP_CUR));
        Assert.Equal(level, _game.Host.Prefs.GetInt(_game.Key("PLAYER_LEVEL_CUR")));
        // The fallback of -1 tells a stored 0 from a missing value.
        Assert.Equal(exp, _game.Host.Prefs.GetInt(_game.Key("PLAYER_EXP_CUR"), -1));
        Assert.Equal(keptAside, _game.Host.Prefs.HasKey(_game.Key("PLAYER_EXP_CUR.corrupt-20260301100000")));
        Assert.Equal($"修为：{exp}/{Requirement(level + 1)}", _game.Text("ExpText"));
    }

    [Theory]
    [InlineData(9, 10, "炼气")]
    [InlineData(11, 12, "筑基")]
    [InlineData(99, 100, "真仙")]
    public void A_level_advance_sets_level_requirement_and_realm_when_the_bar_has_played(int from, int to, string realm)
    {
        Start(level: from);
        var dujie = _game.Listen("DuJie");
        // Taken before the gain, so the check at 6.4 s can show that the old caption is still
        // there. It changes by 6.7 s.
        var caption = _game.Text("LevelText");

        Gain(_GAME_.PLAYER_EXP_LEVELUP);
        // Stored at once; the caption waits for the end of the level-up.
        Assert.Equal(to, _game.Host.Prefs.GetInt(_game.Key("PLAYER_LEVEL_CUR")));
        Assert.Equal(realm, _game.Host.Prefs.GetString(_game.Key("PLAYER_CULTIVATION_CUR")));
        Seconds(6.4);
        Assert.Equal(caption, _game.Text("LevelText"));
        Seconds(0.3);

        Assert.Equal(to, _GAME_.PLAYER_LEVEL_CUR);
        Assert.Equal(realm, _GAME_.PLAYER_CULTIVATION_CUR);
        // The highest level has no row after it, so at 100 its own row gives the requirement.
        Assert.Equal(Requirement(Math.Min(to + 1, _GAME_.PLAYER_LEVEL_MAX)), _GAME_.PLAYER_EXP_LEVELUP);
        Assert.Equal($"{to}级·{realm}期", _game.Text("LevelText"));
        // Only the tribulation changes the realm: a level-up never calls it.
        Assert.Empty(dujie.Received);
    }

    [Theory]
    [InlineData(10, 0)]
    [InlineData(10, 500)]
    [InlineData(100, 0)]
    public void A_full_bar_at_a_peak_or_at_the_highest_level_stays_full_without_a_level_up(int level, int beyond)
    {
        Start(level: level);
        var levelCtrl = _game.Listen("LevelCtrl");
        var need = _GAME_.PLAYER_EXP_LEVELUP;
        Gain(need + beyond);
        Seconds(7);

        Assert.Empty(levelCtrl.Received);
        Assert.Equal(level, _GAME_.PLAYER_LEVEL_CUR);
        // At the peak what lies beyond is kept for the tribulation; the highest level has nowhere to take it.
        var held = level == 100 ? need : need + beyond;
        Assert.Equal(held, _game.Host.Prefs.GetInt(_game.Key("PLAYER_EXP_CUR")));
        // The numbers may exceed the bar: 500 beyond a full bar shows as need + 500 over need.
        Assert.Equal($"修为：{held}/{need}", _game.Text("ExpText"));
        Assert.False(Bar.IsLevelingUp);
    }

    // The rule at the moment of a gain: every full bar advances a level and what lies beyond is
    // carried on; a peak (level 2 here, the first realm's last) waits for the tribulation, the
    // highest level's bar stays full.
    [Theory]
    [InlineData(1, 0, 10, 1, 10, 0)]
    [InlineData(1, 90, 9, 1, 99, 0)]
    [InlineData(1, 90, 10, 2, 0, 1)]
    [InlineData(1, 90, 30, 2, 20, 1)]
    [InlineData(1, 90, 500, 2, 490, 1)]
    [InlineData(1, 0, int.MaxValue, 2, int.MaxValue - 100, 1)]
    [InlineData(2, int.MaxValue - 5, 50, 2, int.MaxValue, 0)]
    [InlineData(3, 60, 40, 4, 0, 1)]
    [InlineData(3, 60, 190, 5, 50, 2)]
    [InlineData(3, 5, 0, 3, 5, 0)]
    [InlineData(3, 5, -4, 3, 5, 0)]
    [InlineData(5, 60, 100, 5, 100, 0)]
    public void The_level_rule_carries_the_surplus_over_as_many_bars_as_it_fills(int level, int exp, int gain, int toLevel, int toExp, int levels)
    {
        // From level 3, 60 + 190 = 250 fills two bars of 100 and leaves 50 at level 5. From level
        // 1, 90 + 500 stops at the peak of level 2 with 490. A sum beyond int.MaxValue is held
        // there instead of wrapping round, and a gain of zero or less changes nothing.
        var step = Rule5().Gain(new LevelState(level, exp), gain);

        Assert.Equal((toLevel, toExp, levels), (step.After.Level, step.After.Exp, step.Levels));
        Assert.Equal((100, toLevel <= 2 ? "甲" : "乙"), (step.Requirement, step.Realm));
    }

    // Requirement 100 for every level, highest level 5, realms 1-2 and 3-5.
    private static LevelRule Rule5() => new(5, _ => 100, [new Cultivation(1, "甲", 1, 2), new Cultivation(2, "乙", 3, 5)]);

    [Fact]
    public void Realms_match_the_first_row_covering_the_level_and_none_gives_an_empty_name()
    {
        Start();
        var ctrl = _game.Host.Scenes.FindObjectOfType<LevelCtrl>()!;
        // The ranges overlap on purpose: 9 lies in the first two rows and 10 in the last two, and
        // the earlier row wins both times. No row covers 20.
        ctrl.cultivationList = [new Cultivation(1, "甲", 1, 9), new Cultivation(2, "乙", 5, 19), new Cultivation(3, "丙", 10, 19)];
        Assert.Equal(["甲", "甲", "乙", "乙", ""], new[] { 1, 9, 10, 19, 20 }.Select(ctrl.MatchCultivationNameByPlayerLevel));
    }
}
