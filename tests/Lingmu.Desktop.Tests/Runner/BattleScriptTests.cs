using Lingmu.Desktop.Startup;
using Lingmu.Desktop.Tests.Support;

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
            until-log 开始战斗！ 10
            until-log 已死亡. 120
            until-visible LeaveFight 5
            click LeaveFight
            until-visible FightButton 5
            click FightButton
            until-log 检测敌我双方玩家的攻击力[2]：敌方玩家 5
            quit
            """);

        var run = _launch.Game("--script", script);

        Assert.True(run.ExitCode == ExitCodes.Done, run.Stderr);
        var texts = run.Texts.ToList();
        int At(string text) => texts.FindIndex(t => t.StartsWith(text, StringComparison.Ordinal));
        var order = new[] { At("检测敌我双方玩家的攻击力[1]：30:50"), At("开始战斗！"), At("玩家已死亡."), At("战斗失败.") };
        Assert.DoesNotContain(-1, order);
        Assert.Equal(order.Order(), order);
        Assert.Equal(2, texts.Count(t => t.StartsWith("检测敌我双方玩家的攻击力[1]", StringComparison.Ordinal)));
        Assert.Equal(1, texts.Count(t => t == "开始战斗！"));
        // Other programs on a shared machine may hold the backend's or the game server's port;
        // those network diagnostics are not the battle's.
        Assert.DoesNotContain(run.LogLines, l => l.Contains(" ERROR ", StringComparison.Ordinal)
            && !l.Contains("Error connecting to server", StringComparison.Ordinal)
            && !l.Contains("backend", StringComparison.Ordinal));
    }
}
