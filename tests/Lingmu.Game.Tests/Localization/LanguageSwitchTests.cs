/*
 * Plays the game headlessly through TestGame, switches the language in the middle and reads the
 * labels that were already on screen. Nearly each test brings up a Chinese text first and calls
 * Use after it, so that an English label proves a rewrite and not just a first writing. Where a
 * label is read straight after Use, the view must rewrite it within that call; where Frames comes
 * between, the next frame may do it. Battles run through BattleGame, whose inner game is switched
 * in the same way.
 */
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Currency;
using Lingmu.Game.Localization;
using Lingmu.Game.Model;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Localization;

/// <summary>A switch to English reaches the texts the game writes while playing, at once and without a restart.</summary>
public sealed class LanguageSwitchTests
{
    /// <summary>
    /// Goes straight to the GameText service and not through PlayerSettings, so these tests cover
    /// the redraw alone and not the settings panel.
    /// </summary>
    private static void Use(TestGame game, GameLanguage language) => game.Host.Services.Get<GameText>().Use(language);

    private static TestGame Playing(int coins = 0)
    {
        var game = new TestGame();
        // The coins are committed before LoadGame so that the scene starts with them already in
        // the progress.
        game.Progress.Commit(c => c.SetInt(CreateCoinJewlPower.CoinKey, coins));
        game.LoadGame();
        game.Frames(3);
        return game;
    }

    [Theory]
    [InlineData("LevelText", "1级·炼气期", "Lv 1 · Qi Refining")]
    [InlineData("ExpText", "修为：0/60", "EXP: 0/60")]
    [InlineData("DuJieButton", "10级可渡劫", "Ascend at Lv 10")]
    public void The_main_screen_s_written_texts_switch_and_switch_back(string label, string chinese, string english)
    {
        using var game = Playing();
        // The name may belong to a label itself or to an object whose caption sits in a descendant
        // named "Text"; the second lookup serves the latter.
        string Shown() => game.Object(label).GetComponent<Label>()?.Text ?? game.Object(label).FindDescendant("Text")!.RequireComponent<Label>().Text;
        Assert.Equal(chinese, Shown());

        Use(game, GameLanguage.English);
        game.Frames(1);
        Assert.Equal(english, Shown());

        Use(game, GameLanguage.Chinese);
        game.Frames(1);
        Assert.Equal(chinese, Shown());
    }

    [Fact]
    public void The_strike_button_comes_back_to_its_caption_in_the_language_shown()
    {
        using var game = Playing();
        Use(game, GameLanguage.English);
        string Caption() => game.Object("StrikeButton").GetChild(0).RequireComponent<Label>().Text;
        Assert.Equal("Strike", Caption());
        game.Click("StrikeButton");
        game.Frames(2);
        Assert.Equal("Speed Up", Caption());
        // No further input is given: the caption has to return by itself within these 600 frames,
        // and in English, though the game was built in Chinese.
        game.Frames(600);
        Assert.Equal("Strike", Caption());
    }

    [Fact]
    public void The_level_caption_changes_in_the_same_call_as_the_switch()
    {
        using var game = Playing();
        Use(game, GameLanguage.English);
        // No frame between: the caption listens to the switch itself.
        Assert.Equal("Lv 1 · Qi Refining", game.Text("LevelText"));
    }

    [Fact]
    public void A_save_failed_line_already_shown_is_written_again_in_english()
    {
        // 2000 coins is just the price shown at the end of this test, so the upgrade fails for the
        // locked store and not for want of coins.
        using var game = Playing(coins: 2000);
        game.Click("Tree");
        // The lock is released before the language changes, so the English line below can only be
        // the old message rewritten, not a new failure.
        using (new StoreLock(game))
        {
            game.Click("UpgradeTree");
            game.Frames(1);
        }
        Assert.Equal("保存失败：存档被其他程序占用", game.Text("TreeMessage"));

        Use(game, GameLanguage.English);
        Assert.Equal("Not saved: save file in use", game.Text("TreeMessage"));
        game.Frames(1);
        // Tier 0 and 0/10 after the failed save also show that the upgrade did not go through.
        Assert.Equal(("Mortal Wood · Tier 0 · 0/10", "Upgrade: 2000 coins"),
            (game.Text("TreeLevel"), game.Object("UpgradeTree").GetChild(0).RequireComponent<Label>().Text));
    }

    [Fact]
    public void The_cloud_mark_and_its_reason_switch_while_the_log_keeps_the_chinese_line()
    {
        using var game = Playing();
        game.Click("CloudIcon");
        Assert.Equal("云存档：未登录：云存档未开启，进度只存在本机", game.Text("CloudReason"));

        Use(game, GameLanguage.English);
        Assert.Equal(("Cloud: not logged in; local save only", "Off"), (game.Text("CloudReason"), game.Object("CloudIcon").FindDescendant("Sign")!.RequireComponent<Label>().Text));
        game.Click("CloudIcon");
        // Exactly two: one line for each click on the icon, both Chinese although the second click
        // came in English. The switch itself must add none.
        Assert.Equal(2, game.Log.Texts(Lingmu.Engine.Logging.LogLevel.Info).Count(t => t == "云存档：未登录：云存档未开启，进度只存在本机"));
    }

    [Fact]
    public void A_cloud_notice_shows_in_english_and_logs_its_chinese_line()
    {
        using var game = Playing();
        Use(game, GameLanguage.English);
        // Tell is called directly, so the notice needs neither a login nor a real restore.
        game.Host.Scenes.FindObjectOfType<Lingmu.Game.CloudSave.SyncData>()!.Tell(Lingmu.Game.CloudSave.CloudLine.PutBack(Lingmu.Game.CloudSave.CloudLine.Restored, 3, 50));
        Assert.Equal("Backup restored: Lv 3, coins 50", game.Text("CloudNotice"));
        Assert.Contains("cloud save: 已恢复备份：等级 3，铜币 50", game.Log.Texts(Lingmu.Engine.Logging.LogLevel.Info));

        // The notice on screen follows a switch back.
        Use(game, GameLanguage.Chinese);
        Assert.Equal("已恢复备份：等级 3，铜币 50", game.Text("CloudNotice"));
    }

    [Fact]
    public void The_offline_summary_on_screen_is_written_again_in_english()
    {
        var start = TestGame.DefaultStart;
        // Restart returns the game to go on with, and a using variable cannot be reassigned, so
        // the finally below disposes the later one instead.
        var game = new TestGame(start);
        game.LoadGame();
        game.Frames(3);
        // 3 h 5 min stays under the 8-hour cap, so the time away and the time credited to the
        // place read the same.
        game = game.Restart(start.AddHours(3).AddMinutes(5));
        try
        {
            game.LoadGame();
            game.Frames(3);
            Assert.Equal(("离开了 3小时5分钟", "在迷雾森林历练 3小时5分钟"), (game.Text("OfflineAway"), game.Text("OfflinePlace")));

            Use(game, GameLanguage.English);
            Assert.Equal(("Away for 3h 5m", "In Misty Forest for 3h 5m", "Offline gains cap at 8 hours"),
                (game.Text("OfflineAway"), game.Text("OfflinePlace"), game.Text("OfflineCap")));
            Assert.StartsWith("EXP +", game.Text("OfflineExp"), StringComparison.Ordinal);
        }
        finally
        {
            game.Dispose();
        }
    }

    [Fact]
    public void A_piece_in_the_comparison_view_shows_its_name_slot_and_values_in_english()
    {
        using var game = Playing();
        game.Click("StrikeButton");
        var tip = game.Host.Scenes.FindObjectOfType<Lingmu.Game.Equipment.WeaponTipView>(includeInactive: true)!;
        // Steps until the view is open and holds a piece, for 1200 frames at most. Running out
        // does not throw here; the assertion after the loop reports a view that never opened.
        for (var i = 0; i < 1200 && !(tip.SceneObject.ActiveInHierarchy && tip.weaponData is not null); i++)
            game.Frames(1);
        Assert.True(tip.SceneObject.ActiveInHierarchy);
        var piece = tip.weaponData!.weapon;
        var ui = tip.newWeaponViewUI;
        Assert.Equal(piece._name, ui.name.Text);

        Use(game, GameLanguage.English);
        var text = game.Host.Services.Get<GameText>();
        // The expected name is looked up from the piece's own Chinese name, so the test does not
        // depend on which piece the strike gave.
        Assert.Equal(text.Name(piece._name), ui.name.Text);
        Assert.DoesNotMatch(@"\p{IsCJKUnifiedIdeographs}", ui.name.Text + ui.type.Text + ui.level.Text + ui.atk.Text + tip.decomposeHint!.Text);
        Assert.Equal("Lv " + piece.level, ui.level.Text);
        Assert.StartsWith("Break down for EXP +", tip.decomposeHint.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true, "win", "Stage 1 cleared. Next: stage 2\nCoins +75 · EXP +45")]
    [InlineData(false, "lose", "Foe has more ATK, HP, DEF, SPD\nBetter gear or more levels.")]
    public void A_battle_result_on_screen_and_the_next_stage_card_switch_to_english(bool strong, string panel, string english)
    {
        using var battle = new BattleGame();
        // Set before the battle opens: these figures make the player win, while the other row
        // keeps the starting ones and must lose.
        if (strong)
            Lingmu.Game.Equipment.PlayerData.instance!.player._baseParam = new BaseParam { _base_atk = 6000, _base_health = 60000, _base_defense = 3000, _base_speed = 800 };
        battle.Open();
        Assert.True(battle.RunUntil(() => !_GAME_.isFighting && battle.Object("ResultBg").ActiveSelf, 200));
        battle.Game.Frames(2);
        string Line() => battle.Object(panel).FindDescendant("Line")!.RequireComponent<Label>().Text;
        // Proves the line was Chinese before the switch, so the English read next without a frame
        // between is a rewrite.
        Assert.Matches(@"\p{IsCJKUnifiedIdeographs}", Line());

        Use(battle.Game, GameLanguage.English);
        Assert.Equal(english, Line());
        if (!strong)
            Assert.Equal("ATK", battle.Object("LoseCompare").FindDescendant("Cmp00")!.RequireComponent<Label>().Text);

        battle.Game.Click("LeaveFight");
        battle.FightButton.Click();
        battle.Game.Frames(1);
        // A win moves the card on to stage 2 and a loss leaves it at stage 1; in both cases the
        // foe's level equals the stage number.
        Assert.Equal(strong ? "Stage 2" : "Stage 1", battle.Game.Text("StageTitle"));
        Assert.EndsWith(" · Lv " + (strong ? 2 : 1), battle.Game.Text("StageEnemy"), StringComparison.Ordinal);
        Assert.DoesNotMatch(@"\p{IsCJKUnifiedIdeographs}", battle.Game.Text("StageEnemy") + battle.Game.Text("StageReward") + battle.Game.Text("StagePower"));
    }
}
