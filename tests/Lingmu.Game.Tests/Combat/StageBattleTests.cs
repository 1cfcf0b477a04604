/*
 * Plays stage battles from the fight button to the result and checks what the player sees and what
 * is stored. A test sets the stats and the stored stage first and opens the battle afterwards,
 * since the bars take their health from the stats. FightToResult then runs frames until the result
 * is up. Progress holds the stage, coins, experience and jewels, and is read after the fight to
 * see whether the reward was committed.
 */
using Lingmu.Engine.Ui;
using Lingmu.Game.Combat;
using Lingmu.Game.Core;
using Lingmu.Game.Currency;
using Lingmu.Game.Equipment;
using Lingmu.Game.Model;
using Lingmu.Game.Progression;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Combat;

/// <summary>The fight button fights the current stage: the card, the win that pays and advances once, the loss that compares.</summary>
public sealed class StageBattleTests : IDisposable
{
    private readonly BattleGame _battle = new();

    public void Dispose() => _battle.Dispose();

    private TestGame Game => _battle.Game;

    /// <summary>
    /// Stats high enough to win the stages tested here, up to enemy 99. Call it before the battle
    /// opens, or the bars would be filled from the old health.
    /// </summary>
    private void MakeStrong() => PlayerData.instance!.player._baseParam = new BaseParam
    {
        _base_atk = 6000, _base_health = 60000, _base_defense = 3000, _base_speed = 800,
    };

    /// <summary>
    /// Commits the stage to be fought next; with nothing stored the game begins at stage 1.
    /// </summary>
    private void StoreStage(int stage) => Game.Progress.Commit(c => c.SetInt(BattleStage.StageKey, stage));

    private void FightToResult()
    {
        _battle.Open();
        // Needs both signs of the end, because the fight flag is also down before a battle begins.
        // The limit makes a battle that never ends fail the test instead of hanging it.
        Assert.True(_battle.RunUntil(() => !_GAME_.isFighting && _battle.Object("ResultBg").ActiveSelf, 200));
        Game.Frames(2);
    }

    [Fact]
    public void The_card_shows_the_first_enemy_not_yet_beaten_and_back_fights_nothing()
    {
        _battle.FightButton.Click();
        Game.Frames(1);

        Assert.True(_battle.Object("StageCard").ActiveSelf);
        Assert.Equal("第 1 关", Game.Text("StageTitle"));
        Assert.Equal("野兔精 · 等级 1", Game.Text("StageEnemy"));
        // Enemy: 50 + 22 + 14 + 440 / 10; level 1: 30 + 10 + 10 + 300 / 10.
        Assert.Equal("敌方战力 130 · 我方战力 80", Game.Text("StagePower"));
        Assert.Equal("胜利可得：铜币 +75 · 修为 +45", Game.Text("StageReward"));

        Game.Click("StageBack");
        // A second's worth of frames, in which a battle started by mistake would have shown its
        // area and logged its start.
        Game.Frames(60);
        Assert.False(_battle.Object("StageCard").ActiveSelf);
        Assert.False(_battle.Object("FightArea").ActiveSelf);
        Assert.Equal(0, _battle.CountLog("开始战斗！"));
    }

    [Fact]
    public void Bars_hold_each_teams_health_from_its_stats_and_show_the_numbers()
    {
        _battle.Open();

        // (300 + 300) and (440 + 440) times the shipped factor 0.8.
        Assert.Equal(480, _battle.PlayerBar.healMax);
        Assert.Equal(704, _battle.EnemyBar.healMax);
        string Numbers(string bar) => _battle.Object(bar).FindDescendant("Value")!.RequireComponent<Label>().Text;
        Assert.Equal("480 / 480", Numbers("PlayerBar"));
        // The enemy (speed 14) strikes first: 40 a hit.
        Assert.True(_battle.RunUntil(() => _battle.PlayerBar.temp < 480, 10));
        Game.Frames(2);
        // The 40 is enemy attack 50 less player defence 10, which takes 480 to 440; the enemy's
        // bar has not been hit so far.
        Assert.Equal("440 / 480", Numbers("PlayerBar"));
        Assert.Equal("704 / 704", Numbers("EnemyBar"));
    }

    [Fact]
    public void A_win_advances_the_stage_and_pays_once_even_when_killed_right_after()
    {
        MakeStrong();
        FightToResult();

        Assert.True(_battle.Object("win").ActiveSelf);
        Assert.Equal("第 1 关已破，下一关：第 2 关\n铜币 +75 · 修为 +45", _battle.Object("win").FindDescendant("Line")!.RequireComponent<Label>().Text);
        Assert.Equal(2, Game.Progress.GetInt(BattleStage.StageKey));
        Assert.Equal(75, Game.Progress.GetInt(CreateCoinJewlPower.CoinKey));
        Assert.Equal(45, Game.Progress.GetInt(PlayerLevel.ExpKey));
        Assert.Equal(75, _GAME_.PLAYER_COIN_CUR);

        // Nothing may change across the crash: a lost commit would bring the old values back, and
        // a second payment would make it 150 coins.
        _battle.Crash();

        Assert.Equal(2, Game.Progress.GetInt(BattleStage.StageKey));
        Assert.Equal(75, Game.Progress.GetInt(CreateCoinJewlPower.CoinKey));
        Assert.Equal(45, Game.Progress.GetInt(PlayerLevel.ExpKey));
        Assert.Equal(0, Game.Progress.GetInt(CreateCoinJewlPower.JewelKey));
        _battle.FightButton.Click();
        Game.Frames(1);
        Assert.Equal("第 2 关", Game.Text("StageTitle"));
        Assert.Equal("山鼠精 · 等级 2", Game.Text("StageEnemy"));
    }

    [Fact]
    public void The_tenth_stage_pays_jewels_too()
    {
        StoreStage(10);
        MakeStrong();
        FightToResult();

        Assert.Equal(11, Game.Progress.GetInt(BattleStage.StageKey));
        Assert.Equal(100, Game.Progress.GetInt(CreateCoinJewlPower.JewelKey));
        // Coins fit 50 + 25 x stage, so 75 for stage 1 and 300 for stage 10. Experience fits 30 +
        // 15 x stage, so 45 and 180.
        Assert.Equal(300, Game.Progress.GetInt(CreateCoinJewlPower.CoinKey));
        Assert.True(_battle.Log.Contains("第10关胜利：铜币 +300 · 修为 +180 · 仙玉 +100"));
        Assert.Contains("检测敌我双方玩家的攻击力[1]：6000:142", _battle.Log.Texts());
    }

    [Fact]
    public void Beyond_the_last_enemy_the_card_says_so_and_the_last_enemy_is_fought_again_without_jewels()
    {
        // One past the last enemy: the enemy is held at 99, while the stored stage stays at 100
        // even after another win.
        StoreStage(100);
        MakeStrong();
        _battle.FightButton.Click();
        Game.Frames(1);
        Assert.Equal("已通关全部 99 关 · 再战第 99 关", Game.Text("StageTitle"));
        Assert.Equal("天道化身 · 等级 99", Game.Text("StageEnemy"));
        Game.Click("StageBack");

        FightToResult();

        Assert.True(_battle.Object("win").ActiveSelf);
        Assert.Equal(100, Game.Progress.GetInt(BattleStage.StageKey));
        // The reward goes by the stage fought, not the stored one: 50 + 25 x 99 = 2525, where 100
        // would give 2550.
        Assert.Equal(2525, Game.Progress.GetInt(CreateCoinJewlPower.CoinKey));
        Assert.Equal(0, Game.Progress.GetInt(CreateCoinJewlPower.JewelKey));
    }

    [Fact]
    public void A_loss_sets_the_stats_side_by_side_and_changes_no_progress()
    {
        // Taken before the fight, so that an equal number afterwards shows no commit of any key,
        // not just of the stage.
        var version = Game.Progress.Version;
        FightToResult();

        Assert.True(_battle.Object("lose").ActiveSelf);
        // The row picks the stat; the columns hold its name, the player's value and the enemy's,
        // with an arrow where the enemy is higher.
        string Cell(int row, int column) => _battle.Object("LoseCompare").FindDescendant($"Cmp{row}{column}")!.RequireComponent<Label>().Text;
        Assert.Equal(["攻击", "30", "50 ↑"], [Cell(0, 0), Cell(0, 1), Cell(0, 2)]);
        Assert.Equal(["速度", "10", "14 ↑"], [Cell(3, 0), Cell(3, 1), Cell(3, 2)]);
        Assert.Equal("敌方攻击、生命、防御、速度更强\n装备更好的法宝，或提升等级再来。", _battle.Object("lose").FindDescendant("Line")!.RequireComponent<Label>().Text);
        Assert.False(Game.Progress.HasKey(BattleStage.StageKey));
        Assert.Equal(version, Game.Progress.Version);
    }

    [Fact]
    public void A_battle_nobody_can_win_ends_as_a_loss_at_the_round_limit()
    {
        // With no attack on one side and a huge defence against the other, strikes come to 0 and
        // nobody falls, so the round limit has to end the battle.
        PlayerData.instance!.player._baseParam = new BaseParam { _base_atk = 0, _base_health = 300, _base_defense = 1e6, _base_speed = 10 };
        _battle.Turns.roundLimit = 2;
        FightToResult();

        Assert.True(_battle.Object("lose").ActiveSelf);
        // Two rounds of four strikes, with two fighters on each side.
        Assert.Equal(8, _battle.CountLog("------>0"));
        Assert.Equal(1, _battle.CountLog("回合已尽，未分胜负."));
        Assert.False(Game.Progress.HasKey(BattleStage.StageKey));
    }

    [Fact]
    public void A_healing_pill_is_taken_from_the_pouch_and_heals_three_tenths()
    {
        Game.Progress.Commit(c => c.SetInt("PILL_2", 2));
        var pill = _battle.Object("UsePill").RequireComponent<Button>();
        _battle.Open();
        // Waits until at least 80 is lost, so that the heal has room to show. From 400 it would
        // reach 544 and is held at 480.
        Assert.True(_battle.RunUntil(() => _battle.PlayerBar.healCur <= 400, 20));
        Game.Frames(1);
        Assert.True(pill.Interactable);
        Assert.Equal("回春丹 ×2", _battle.Object("UsePill").GetChild(0).RequireComponent<Label>().Text);
        var before = _battle.PlayerBar.healCur;

        Game.Click("UsePill");
        Game.Frames(2);

        // Three tenths of 480; a hit may land in the same frames, so read the heal from its line.
        Assert.Contains("玩家->回复->" + Math.Min(480, before + 144), _battle.Log.Texts());
        Assert.Contains("服用回春丹：回复 144", _battle.Log.Texts());
        Assert.Equal(1, Game.Progress.GetInt("PILL_2"));
        Assert.Equal("回春丹 ×1", _battle.Object("UsePill").GetChild(0).RequireComponent<Label>().Text);

        Game.Click("UsePill");
        Game.Frames(2);
        Assert.Equal(0, Game.Progress.GetInt("PILL_2"));
        Assert.False(pill.Interactable);
        var healed = _battle.CountLog("玩家->回复->");
        // Calls the method directly, past the disabled button: with an empty pouch it must refuse
        // by itself, without a count below 0 or another heal line.
        _battle.Stage.UsePill();
        Assert.Equal(0, Game.Progress.GetInt("PILL_2"));
        Assert.Equal(healed, _battle.CountLog("玩家->回复->"));
    }

    [Fact]
    public void Without_pills_or_outside_a_fight_the_pill_button_is_off()
    {
        var pill = _battle.Object("UsePill").RequireComponent<Button>();
        _battle.Open();
        Game.Frames(2);
        Assert.False(pill.Interactable);
        Assert.Equal("回春丹 ×0", _battle.Object("UsePill").GetChild(0).RequireComponent<Label>().Text);
        Assert.True(_battle.RunUntil(() => !_GAME_.isFighting, 200));

        // Bought after that battle: on in the next one, and off again once it is over.
        Game.Progress.Commit(c => c.SetInt("PILL_2", 1));
        Game.Frames(60);
        Game.Click("LeaveFight");
        _battle.Open();
        Game.Frames(1);
        Assert.True(pill.Interactable);
        Assert.True(_battle.RunUntil(() => !_GAME_.isFighting, 200));
        Game.Frames(1);
        // One pill is still left, so the button is off because the fight is over, not for lack of
        // pills.
        Assert.False(pill.Interactable);
        Assert.Equal(1, Game.Progress.GetInt("PILL_2"));
    }

    [Fact]
    public void A_reward_that_cannot_be_stored_is_not_paid_and_says_why()
    {
        MakeStrong();
        _battle.Open();
        // The lock is held while the battle ends, because that is when the reward is committed;
        // the battle itself is opened before it.
        using (new StoreLock(Game))
        {
            Assert.True(_battle.RunUntil(() => !_GAME_.isFighting && _battle.Object("ResultBg").ActiveSelf, 200));
            Game.Frames(2);
        }

        Assert.StartsWith("保存失败：", _battle.Object("win").FindDescendant("Line")!.RequireComponent<Label>().Text);
        Assert.False(Game.Progress.HasKey(BattleStage.StageKey));
        Assert.Equal(0, Game.Progress.GetInt(CreateCoinJewlPower.CoinKey));
        // The coins in memory must stay unpaid too, or the player would see money that the store
        // does not hold.
        Assert.Equal(0, _GAME_.PLAYER_COIN_CUR);
    }

    [Fact]
    public void Each_stage_draws_its_enemy_with_the_body_its_name_calls_for()
    {
        // Fetched before the battle opens, so the check relies on this same component carrying the
        // body for 野兔精, the enemy of stage 1.
        var figure = _battle.Object("enemy").GetChild(0).RequireComponent<Lingmu.Engine.Animation.SkeletonFigure>();
        _battle.Open();
        Assert.Equal("enemy_hare", figure.Data!.Name);
        Assert.Equal("animation", figure.GetCurrent(0)!.Name);
    }
}
