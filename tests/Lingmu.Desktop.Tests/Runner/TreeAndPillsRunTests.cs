/*
 * Drives one scripted run through the tree upgrade and the pill shop, then reads the key-value
 * store to check what was spent and gained. The script clicks one more upgrade and one more pill
 * than are expected to succeed, so the refusals are covered along with the purchases.
 */
using System.Text;
using Lingmu.Desktop.Startup;
using Lingmu.Desktop.Tests.Support;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Storage;
using Lingmu.Engine.Timing;

namespace Lingmu.Desktop.Tests.Runner;

public sealed class TreeAndPillsRunTests : IDisposable
{
    private readonly Launch _launch = new();

    public void Dispose() => _launch.Dispose();

    /// <summary>
    /// Each copy ends in a newline, so the next appended step starts on its own line.
    /// </summary>
    private static string Repeat(string step, int count) => string.Concat(Enumerable.Repeat(step + "\n", count));

    [Fact]
    public void A_script_upgrades_the_tree_with_coins_and_buys_pills_with_jewels_by_their_names()
    {
        // The debugging grants give 100 coins and 10 jewels a press.
        var script = new StringBuilder("frames 2\nclick OpenSettings\n")
            .Append(Repeat("click DebugCoins", 22))
            .Append(Repeat("click DebugJewels", 25))
            .Append("""
                click ClosePanel
                wait 2
                click Tree
                until-visible UpgradeTree 5
                click UpgradeTree
                expect-log 灵树升级->1阶
                click UpgradeTree
                wait 0.5
                click ClosePanel
                click OpenShop
                click PillShop
                until-visible BuyPill_2 5
                click BuyPill_2
                expect-log 丹药->购得回春丹 ×1，已有 1
                click BuyPill_1
                expect-log 丹药->服下聚灵丹：修为 +15
                click BuyPill_2
                wait 0.5
                quit
                """);

        var run = _launch.Game("--debug", "--script", _launch.Script(script.ToString()));

        Assert.True(run.ExitCode == ExitCodes.Done, run.Stderr);
        // UpgradeTree is clicked twice, but only the first click may log an upgrade.
        Assert.Single(run.Texts, t => t.StartsWith("灵树升级->", StringComparison.Ordinal));
        using var prefs = KeyValueStore.Open(Path.Combine(_launch.DataDirectory, "prefs.db"), new GameLog(), new SystemClock());
        Assert.Equal(1, prefs.GetInt("player/0/TREE_LEVEL", -1));
        // The fallback of -1 keeps a missing key from passing as a real balance, which matters
        // most for the expected 0 jewels below.
        Assert.Equal(200, prefs.GetInt("player/0/PLAYER_COIN_CUR", -1));
        Assert.Equal(0, prefs.GetInt("player/0/PLAYER_JEWEL_CUR", -1));
        // Still 1 after the second BuyPill_2 click: with no jewels left, that click adds no pill.
        Assert.Equal(1, prefs.GetInt("player/0/PILL_2", -1));
        Assert.Equal(15, prefs.GetInt("player/0/PLAYER_EXP_CUR", -1));
    }
}
