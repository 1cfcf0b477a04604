/*
 * Plays whole battles through the game's script runner and checks them by exit code, log texts and
 * stored values. One test loses the first stage with a new player and enters it again; the other
 * prepares the store, wins stage 10 and moves on to stage 11. The scripts wait for log lines and
 * visible objects, so renaming a button or rewording a message that they use breaks them.
 */
using Lingmu.Desktop.Startup;
using Lingmu.Desktop.Tests.Support;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Storage;
using Lingmu.Engine.Timing;

namespace Lingmu.Desktop.Tests.Runner;

public sealed class BattleScriptTests : IDisposable
{
    private readonly Launch _launch = new();

    public void Dispose() => _launch.Dispose();

    [Fact]
    public void A_script_fights_a_battle_to_its_result_and_the_fight_button_works_again_afterwards()
    {
        var script = _launch.Script("""
            frames 2
            click FightButton
            until-visible StartFight 5
            expect-log 关卡 1：野兔精
            click StartFight
            until-log 开始战斗！ 10
            until-log 已死亡. 120
            until-visible LeaveFight 5
            click LeaveFight
            until-visible FightButton 5
            click FightButton
            until-visible StartFight 5
            click StartFight
            until-log 检测敌我双方玩家的攻击力[2]：敌方玩家 5
            quit
            """);

        var run = _launch.Game("--script", script);

        Assert.True(run.ExitCode == ExitCodes.Done, run.Stderr);
        var texts = run.Texts.ToList();
        // Gives the first line that starts with the text, or -1 if there is none.
        int At(string text) => texts.FindIndex(t => t.StartsWith(text, StringComparison.Ordinal));
        var order = new[] { At("检测敌我双方玩家的攻击力[1]：30:50"), At("开始战斗！"), At("玩家已死亡."), At("战斗失败.") };
        // Missing lines are ruled out before the order is checked, because a leading -1 would
        // still count as ascending.
        Assert.DoesNotContain(-1, order);
        Assert.Equal(order.Order(), order);
        // The setup line appears for both battles, but the script quits before the second one
        // starts, so the start line appears once.
        Assert.Equal(2, texts.Count(t => t.StartsWith("检测敌我双方玩家的攻击力[1]", StringComparison.Ordinal)));
        Assert.Equal(1, texts.Count(t => t == "开始战斗！"));
        // Other programs on a shared machine may hold the backend's or the game server's port;
        // those network diagnostics are not the battle's.
        Assert.DoesNotContain(run.LogLines, l => l.Contains(" ERROR ", StringComparison.Ordinal)
            && !l.Contains("Error connecting to server", StringComparison.Ordinal)
            && !l.Contains("backend", StringComparison.Ordinal));
    }

    [Fact]
    public void A_script_wins_the_tenth_stage_takes_a_pill_and_finds_the_next_stage_waiting()
    {
        // No run has created the data directory yet, and the store file needs it.
        Directory.CreateDirectory(_launch.DataDirectory);
        // The values must be stored before the launch, and the block closes the store before the
        // game opens it. Level 50 gives the strength to win, and the single pill is the one the
        // script uses up.
        using (var prefs = KeyValueStore.Open(Path.Combine(_launch.DataDirectory, "prefs.db"), new GameLog(), new SystemClock()))
        {
            prefs.SetInt("player/0/PLAYER_LEVEL_CUR", 50);
            prefs.SetInt("player/0/BATTLE_STAGE", 10);
            prefs.SetInt("player/0/PILL_2", 1);
        }
        // The pill is taken only after the log has reported the player's health, when the fight is
        // under way. The script then waits for the exact victory line, so the rewards are part of
        // the check.
        var script = _launch.Script("""
            frames 2
            click FightButton
            until-visible StartFight 5
            expect-log 关卡 10：黑熊精
            click StartFight
            until-log 开始战斗！ 10
            until-log 玩家->当前血量 20
            click UsePill
            until-log 服用回春丹 5
            until-log 第10关胜利：铜币 +300 · 修为 +180 · 仙玉 +100 120
            until-visible LeaveFight 5
            click LeaveFight
            click FightButton
            until-visible StartFight 5
            expect-log 关卡 11：青鳞蟒
            quit
            """);

        var run = _launch.Game("--script", script);

        Assert.True(run.ExitCode == ExitCodes.Done, run.Stderr + string.Join("\n", run.LogLines.TakeLast(20)));
        using var stored = KeyValueStore.Open(Path.Combine(_launch.DataDirectory, "prefs.db"), new GameLog(), new SystemClock());
        // The default of -1 separates a missing key from a stored value, which matters most for
        // the pill count, where 0 is expected.
        Assert.Equal(11, stored.GetInt("player/0/BATTLE_STAGE", -1));
        // The seeded store held no coins or jewels, so the balances are exactly the stage's
        // rewards.
        Assert.Equal(300, stored.GetInt("player/0/PLAYER_COIN_CUR", -1));
        Assert.Equal(100, stored.GetInt("player/0/PLAYER_JEWEL_CUR", -1));
        Assert.Equal(0, stored.GetInt("player/0/PILL_2", -1));
        Assert.Contains(run.Texts, t => t.StartsWith("玩家->回复->", StringComparison.Ordinal));
    }
}
