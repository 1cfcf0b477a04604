/*
 * Plays whole runs of the game from generated scripts and checks the strike, decide and reward
 * loop against the log and the saved files. One Launch holds the data directory for a test, so a
 * later run in that test goes on from what the earlier one saved. Rounds writes the script, while
 * Coins and OpenPrefs read the stored state once a run has returned.
 */
using System.Text;
using System.Text.Json;
using Lingmu.Desktop.Startup;
using Lingmu.Desktop.Tests.Support;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Storage;
using Lingmu.Engine.Timing;

namespace Lingmu.Desktop.Tests.Runner;

public sealed class IdleLoopRunTests : IDisposable
{
    private readonly Launch _launch = new();

    public void Dispose() => _launch.Dispose();

    /// <summary>
    /// The decision button is awaited before it is clicked, because a click on a name that is not
    /// there fails the run. A count of 2 gives the lead-in, two such blocks, then the closing wait
    /// and quit.
    /// </summary>
    private static string Rounds(int count, string decision)
    {
        var script = new StringBuilder("frames 2\n");
        for (var i = 0; i < count; i++)
            script.Append($"click StrikeButton\nuntil-visible {decision} 30\nclick {decision}\nwait 1\n");
        return script.Append("wait 2\nquit\n").ToString();
    }

    [Fact]
    public void Forty_strike_and_break_down_rounds_pay_each_piece_its_coins_and_a_higher_level()
    {
        // Coins needs a saved PlayerCurrent.json and has no fallback, so a two-frame run comes
        // first.
        _launch.Game("--frames", "2");
        var before = Coins();

        var run = _launch.Game("--script", _launch.Script(Rounds(40, "DecomposeButton")), "--seed", "4");

        Assert.Equal(ExitCodes.Done, run.ExitCode);
        // Each piece pays by its level and rarity, ten coins at the least.
        var paid = run.Texts.Where(t => t.StartsWith("产生coin->", StringComparison.Ordinal)).Select(t => int.Parse(t["产生coin->".Length..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(40, paid.Count);
        Assert.All(paid, p => Assert.True(p >= 10, $"{p} coins"));
        // Ties the logged payments to the stored balance: a payment logged but not saved fails
        // here.
        Assert.Equal(before + paid.Sum(), Coins());
        Assert.Contains(run.Texts, t => t.StartsWith("bar value->", StringComparison.Ordinal));
        Assert.Contains(run.Texts, t => t.StartsWith("升级->", StringComparison.Ordinal));
        using var prefs = OpenPrefs();
        Assert.True(prefs.GetInt("player/0/PLAYER_LEVEL_CUR", 0) > 1);
    }

    [Fact]
    public void Pieces_used_in_one_run_are_equipped_in_the_next()
    {
        var first = _launch.Game("--script", _launch.Script(Rounds(4, "UseButton")), "--seed", "9");
        Assert.Equal(ExitCodes.Done, first.ExitCode);
        // If three pieces log this line, the next run must log a count of 3.
        var equipped = first.Texts.Where(t => t.EndsWith("->设置成功！", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(equipped);

        var next = _launch.Game("--frames", "5");

        // The stats count every piece kept from the last run.
        Assert.Contains($"计算玩家属性数量：->{equipped.Count}", next.Texts);
    }

    private KeyValueStore OpenPrefs() =>
        KeyValueStore.Open(Path.Combine(_launch.DataDirectory, "prefs.db"), new GameLog(), new SystemClock());

    /// <summary>
    /// The file keeps keys and values as parallel arrays, so a key's index finds its value. A
    /// missing key gives index -1 and the lookup throws.
    /// </summary>
    private int Coins()
    {
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(_launch.DataDirectory, "0", "PlayerCurrent.json")));
        var keys = json.RootElement.GetProperty("keys").EnumerateArray().Select(k => k.GetString()).ToList();
        var values = json.RootElement.GetProperty("values").EnumerateArray().Select(v => v.GetString()!).ToList();
        return int.Parse(values[keys.IndexOf("PLAYER_COIN_CUR")], System.Globalization.CultureInfo.InvariantCulture);
    }
}
