/*
 * Plays battles frame by frame in a BattleGame and reads the outcome from events, health bars and
 * the log. Open starts a fight; RunUntil or a number of frames moves it on. An attack is logged as
 * "50--30------>40": the attacker's attack, the other side's attack, then the damage, which is
 * attack less defence and at least 0. The flags in _GAME_ are static and outlive a scene, so
 * several tests check that they fall when a battle ends or is cut short.
 */
using Lingmu.Engine.Audio;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Ui;
using Lingmu.Game.Combat;
using Lingmu.Game.Core;
using Lingmu.Game.Equipment;
using Lingmu.Game.Model;
using Lingmu.Game.Scenes;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Combat;

public sealed class BattleTests : IDisposable
{
    /// <summary>
    /// A new instance for each test, as xunit builds the class anew, so log counts start from
    /// nothing.
    /// </summary>
    private readonly BattleGame _battle = new();

    public void Dispose() => _battle.Dispose();

    [Fact]
    public void A_battle_runs_to_its_end_and_the_result_screen_clears_the_flags()
    {
        // Listening starts before Open, so that no event of the battle is missed.
        var results = _battle.Listen("Result");
        var tips = _battle.Listen("TipQueue");
        _battle.Open();

        // The Result event names the side that lost: 玩家 here, which goes with the "lose" panel
        // below.
        Assert.True(_battle.RunUntil(() => results.Received.Count > 0));
        _battle.Game.Frames(30);

        // Level 1 (attack 30, defence 10) against the first enemy (attack 50, defence 22): 8 and 40 a hit.
        Assert.Equal(TeamType.玩家, Assert.Single(results.Received).Data[0].AsEnum<TeamType>());
        Assert.False(_GAME_.isFighting);
        Assert.False(_GAME_.isOldFighting);
        Assert.False(_battle.Turns.IsRunning);
        Assert.True(_battle.Object("ResultBg").ActiveSelf);
        Assert.True(_battle.Object("lose").ActiveSelf);
        Assert.False(_battle.Object("win").ActiveSelf);
        Assert.Equal(0, _battle.PlayerBar.healCur);
        var enemyHits = _battle.CountLog("50--30------>40");
        var playerHits = _battle.CountLog("30--50------>8");
        // The player's bar ends at 0, so hits of 40 must add up to exactly the full bar. A hit
        // applied twice or lost would upset the count.
        Assert.Equal(_battle.PlayerBar.healMax / 40, enemyHits);
        // The same check from the other side, where the bar is not empty: 8 comes off for each
        // logged hit.
        Assert.Equal(_battle.EnemyBar.healMax - 8 * playerHits, _battle.EnemyBar.healCur);
        // The third value of a tip is the damage and the first the object it belongs to, which is
        // the side that was hit.
        Assert.Contains(tips.Received, t => t.Data[2].AsText() == "40" && t.Data[0].AsObject().Name == "player");
        Assert.Contains(tips.Received, t => t.Data[2].AsText() == "8" && t.Data[0].AsObject().Name == "enemy");
        Assert.True(_battle.Log.Contains("检测敌我双方玩家的攻击力[1]：30:50"));
        Assert.True(_battle.Log.Contains("开始战斗！"));
        Assert.True(_battle.Log.Contains("玩家已死亡."));
        // No game server runs beside the tests; its client's connection error is not the battle's.
        Assert.Equal([], _battle.Log.Texts(LogLevel.Error).Where(e => !e.StartsWith("Error connecting to server", StringComparison.Ordinal)));
    }

    [Fact]
    public void Each_round_follows_the_speed_order_and_the_attacker_comes_home()
    {
        _battle.Open();
        var player = _battle.Object("player");
        var home = player.Transform.Position;
        // Four units act in a round, so eight attacks make two full rounds.
        Assert.True(_battle.RunUntil(() => _battle.CountLog("------>") >= 8, 30));

        // Enemy speed 14 against the player's 10: the enemy side acts first, main unit before pet.
        var order = new List<string>();
        foreach (var line in _battle.Log.Texts())
            if (line.Contains("------>", StringComparison.Ordinal))
                order.Add(line);
        Assert.Equal(["50--30------>40", "50--30------>40", "30--50------>8", "30--50------>8"], order.GetRange(0, 4));
        // The second round repeats the first, so the order is by speed and not by chance.
        Assert.Equal(order.GetRange(0, 4), order.GetRange(4, 4));
        // Compared exactly: the attacker must return to its starting point, or it would drift a
        // little with each attack.
        Assert.True(_battle.RunUntil(() => player.Transform.Position == home, 5));
    }

    [Fact]
    public void Fighting_again_while_a_battle_runs_or_its_result_shows_never_runs_two_battles()
    {
        _battle.Open();
        // Two hits of 40 have landed, which gives the bar a known value of full less 80.
        Assert.True(_battle.RunUntil(() => _battle.CountLog("玩家->当前血量") >= 2, 10));
        // Since the button is locked, the test goes on to call the entry's Open directly, to show
        // that the battle is guarded behind the button as well.
        Assert.False(_battle.FightButton.Interactable);

        // Neither the button nor a stray setup event touches the running battle.
        _battle.Object("FightSystem").RequireComponent<FightEntry>().Open();
        EventManager.FireEvent("TurnHandle", EventValue.None);
        // Neither refilled nor hit again. No frames have run since, so a change could come only
        // from the two calls above.
        Assert.Equal(_battle.PlayerBar.healMax - 80, _battle.PlayerBar.healCur);
        Assert.Equal(1, _battle.CountLog("检测敌我双方玩家的攻击力[1]"));

        Assert.True(_battle.RunUntil(() => !_GAME_.isFighting));
        _battle.Object("FightSystem").RequireComponent<FightEntry>().Open();
        // Gives a second battle two seconds to show itself while the result screen is still up.
        _battle.Game.Frames(120);
        Assert.Equal(1, _battle.CountLog("检测敌我双方玩家的攻击力[1]"));
        Assert.Equal(1, _battle.CountLog("开始战斗！"));
        Assert.True(_battle.Object("lose").ActiveSelf);

        // Leaving the result screen lets the next battle start, with full bars.
        _battle.Game.Click("LeaveFight");
        Assert.False(_battle.Object("FightArea").ActiveSelf);
        Assert.True(_battle.FightButton.Interactable);
        _battle.Open();
        // The log is counted from the start of the test, so the second battle brings the count to
        // 2.
        Assert.Equal(2, _battle.CountLog("开始战斗！"));
        Assert.Equal(_battle.PlayerBar.healMax, _battle.PlayerBar.healCur);
        Assert.False(_battle.Object("lose").ActiveSelf);
    }

    [Fact]
    public void A_flag_raised_again_before_the_old_routine_noticed_runs_one_routine_only()
    {
        _battle.Open();
        Assert.True(_battle.RunUntil(() => _battle.CountLog("------>") >= 1, 10));
        // Counted while one battle routine runs, to be compared after the flag has fallen and
        // risen.
        var tasks = _battle.Game.Host.Tasks.RunningCount;
        // Cleared and raised within one frame: the old routine never sees the fall.
        EventManager.FireEvent("Result", [EventValue.Of(TeamType.敌人)]);
        _GAME_.isFighting = true;
        _battle.Game.Frames(1);
        // A second start was logged, so a new routine did begin; the unchanged task count below
        // then means that the old one is gone.
        Assert.Equal(2, _battle.CountLog("开始战斗！"));
        Assert.Equal(tasks, _battle.Game.Host.Tasks.RunningCount);

        // One routine, one attack at a time: a full round of four takes its four turns' time.
        var before = _battle.CountLog("------>");
        // 180 frames are 3 seconds, and an attack takes about one. A single routine gives about 3
        // attacks, while two at once would give about 6 and break the upper bound of 4.
        _battle.Game.Frames(60 * 3);
        Assert.InRange(_battle.CountLog("------>") - before, 2, 4);
    }

    [Fact]
    public void A_hit_at_or_below_the_defence_shows_minus_zero_and_leaves_the_bar()
    {
        // Set before Open so that the battle starts with it: 22 - 22 = 0 damage.
        PlayerData.instance!.player._baseParam._base_atk = 22;   // the first enemy's defence
        var tips = _battle.Listen("TipQueue");
        _battle.Open();
        Assert.True(_battle.RunUntil(() => _battle.CountLog("22--50------>0") >= 2, 20));
        _battle.Game.Frames(60);

        Assert.Equal(_battle.EnemyBar.healMax, _battle.EnemyBar.healCur);
        Assert.Contains(tips.Received, t => t.Data[2].AsText() == "0");
        var hurt = _battle.Object("FightTips");
        // The health line is still logged for a hit of 0, with the full value.
        Assert.Contains(_battle.Log.Texts(), l => l == "敌人->当前血量->" + _battle.EnemyBar.healMax);
        _ = hurt;
    }

    [Fact]
    public void The_battle_speeds_up_with_the_time_scale()
    {
        _battle.Open();
        _battle.Game.Host.Time.TimeScale = 2f;
        // 240 frames are 4 seconds, or 8 of game time at double speed, so about 8 attacks. At
        // normal speed there would be about 4, below the lower bound.
        _battle.Game.Frames(60 * 4);
        var doubled = _battle.CountLog("------>");

        Assert.InRange(doubled, 7, 10);   // about 1 s an attack at normal speed
    }

    [Fact]
    public void The_battle_music_plays_from_the_fight_button_until_the_player_leaves()
    {
        var audio = _battle.Listen("AudioSource");
        var main = _battle.Object("MainBgm").RequireComponent<AudioPlayer>();
        var fight = _battle.Object("FightBgm").RequireComponent<AudioPlayer>();
        _battle.Open();

        // Other sounds pass through the same event, so the first name ending in "_bgm" is looked
        // for.
        Assert.Equal("fight_bgm", audio.Received.First(a => a.Data[1].AsText().EndsWith("_bgm", StringComparison.Ordinal)).Data[1].AsText());
        Assert.True(fight.IsPlaying);
        Assert.False(main.IsPlaying);

        // Waits for the leave button to be usable as well as for the fight to end, since the click
        // below needs both.
        Assert.True(_battle.RunUntil(() => SceneQuery.FindUsable(_battle.Game.Host.Scenes, "LeaveFight") is not null && !_GAME_.isFighting));
        _battle.Game.Click("LeaveFight");
        Assert.Equal("main_bgm", audio.Received[^1].Data[1].AsText());
        Assert.True(main.IsPlaying);
        Assert.False(fight.IsPlaying);
    }

    [Fact]
    public void The_figures_fall_silent_with_the_sound_switch_and_hum_again_when_it_is_back()
    {
        _battle.Open();
        // The voice sits under the figure's body, the first child of the player object.
        var voice = _battle.Object("player").GetChild(0).FindChild("Voice")!.RequireComponent<AudioPlayer>();
        Assert.True(voice.IsPlaying);
        Assert.Equal("voice_idle", voice.Clip!.Name);

        _GAME_.isOpenSound = false;
        // Three seconds are allowed, as the switch need not silence a figure within the same
        // frame.
        _battle.Game.Frames(60 * 3);
        Assert.False(voice.IsPlaying);

        _GAME_.isOpenSound = true;
        // Loop is required too, so that a single cry does not pass for the returning hum.
        Assert.True(_battle.RunUntil(() => voice.IsPlaying && voice.Loop, 3));
    }

    [Fact]
    public void A_scene_left_in_the_middle_of_a_fight_does_not_lock_the_next_one()
    {
        _battle.Open();
        Assert.True(_GAME_.isFighting);

        // Replaces the scene without going through the leave button, so the static flag has to be
        // cleared by another path. Left raised, it would keep the new scene's fight button locked.
        _battle.Game.Host.Scenes.LoadSceneNow(GameScenes.Game);
        _battle.Game.Frames(2);

        Assert.False(_GAME_.isFighting);
        Assert.True(_battle.FightButton.Interactable);
        _battle.Open();
        // The flag and the button could look right while fights no longer start, so one attack has
        // to land.
        Assert.True(_battle.RunUntil(() => _battle.CountLog("------>") >= 1, 5));
    }
}
