/*
 * Seeds a save that is due for a tribulation, plays it through by script, and checks the outcome
 * in both the log and the store. The order matters: a first run creates the store, the test edits
 * and closes it, and only then does the scripted run load it.
 */
using Lingmu.Desktop.Startup;
using Lingmu.Desktop.Tests.Support;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Storage;
using Lingmu.Engine.Timing;

namespace Lingmu.Desktop.Tests.Runner;

public sealed class TribulationScriptTests : IDisposable
{
    private readonly Launch _launch = new();

    public void Dispose() => _launch.Dispose();

    /// <summary>
    /// Callers dispose the store before starting another run on the same directory.
    /// </summary>
    private KeyValueStore OpenPrefs() =>
        KeyValueStore.Open(Path.Combine(_launch.DataDirectory, "prefs.db"), new GameLog(), new SystemClock());

    [Fact]
    public void A_script_passes_a_due_tribulation_sees_its_outcome_and_finds_the_bonus_in_the_role_panel()
    {
        _launch.Game("--frames", "2");
        using (var prefs = OpenPrefs())
        {
            // The first realm's last level with a full bar (its requirement is 360) and 40 beyond.
            prefs.SetInt("player/0/PLAYER_LEVEL_CUR", 10);
            // Passing costs the bar's 360, so 400 must leave 40 at level 11, as the last assertion
            // checks.
            prefs.SetInt("player/0/PLAYER_EXP_CUR", 400);
        }
        var script = _launch.Script("""
            frames 3
            click DuJieButton
            until-log 渡劫云初始化 5
            until-log 渡劫成功！ 15
            until-visible DuJieResultClose 5
            expect-log 渡劫结果：晋入筑基期 · 11级，基础属性 +10%（累计 +10%）
            click DuJieResultClose
            click DuJieButton
            until-log 渡劫未至：20级可渡劫 2
            click OpenRole
            until-visible RealmBonus 5
            quit
            """);

        var run = _launch.Game("--script", script);

        Assert.True(run.ExitCode == ExitCodes.Done, run.Stderr);
        Assert.Contains("渡劫：10级 → 11级·筑基期，境界加成 +10%", run.Texts);
        // Not due again: a press in the new realm only says when.
        Assert.Contains("渡劫未至：20级可渡劫", run.Texts);
        // The script presses DuJieButton twice, so a second success line would mean the new
        // realm's press was taken as due.
        Assert.Single(run.Texts, t => t == "渡劫成功！");
        using var stored = OpenPrefs();
        Assert.Equal((11, 40, 1), (stored.GetInt("player/0/PLAYER_LEVEL_CUR"), stored.GetInt("player/0/PLAYER_EXP_CUR"), stored.GetInt("player/0/REALM_BONUS")));
    }
}
