/*
 * Runs the game several times over one data directory, moving the clock forward between runs, to
 * check the gains for time spent away. The first run chooses a place, the second starts three
 * hours later and is paid, and the third follows 30 seconds after and must pay nothing. Results
 * are read from the log texts, the preference store and the currency file, so they have to agree
 * with each other.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Lingmu.Desktop.Startup;
using Lingmu.Desktop.Tests.Support;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Storage;
using Lingmu.Engine.Timing;

namespace Lingmu.Desktop.Tests.Runner;

public sealed partial class AdventureRunTests : IDisposable
{
    private static readonly DateTimeOffset FirstStart = new(2026, 3, 1, 10, 0, 0, TimeSpan.Zero);

    private readonly Launch _launch = new();

    public void Dispose() => _launch.Dispose();

    /// <summary>
    /// The offset always counts from FirstStart, not from the previous run. The shared _launch
    /// carries the saved state from one call to the next.
    /// </summary>
    private Run At(TimeSpan later, string script) =>
        _launch.Game("--script", _launch.Script(script), "--now", (FirstStart + later).ToString("O", CultureInfo.InvariantCulture));

    [Fact]
    public void A_place_chosen_by_script_is_where_three_hours_away_are_spent_and_credited_once()
    {
        // AdventurePlace2 is clicked first, so a wrongly accepted choice would add a second log
        // line and break the exact list below.
        var choose = At(TimeSpan.Zero, "frames 2\nclick OpenAdventure\nuntil-visible AdventurePanel 2\nclick AdventurePlace2\nclick AdventurePlace1\nexpect-log 历练地点->迷雾森林\nquit\n");
        Assert.Equal(ExitCodes.Done, choose.ExitCode);
        // The second place is shut at level 1: only the first was chosen.
        Assert.Equal(["历练地点->迷雾森林"], choose.Texts.Where(t => t.StartsWith("历练地点", StringComparison.Ordinal)));

        var back = At(TimeSpan.FromHours(3), "frames 2\nuntil-visible OfflineSummary 2\nexpect-log 离线收益：\nclick OfflineSummaryClose\nclick StrikeButton\nquit\n");

        Assert.Equal(ExitCodes.Done, back.ExitCode);
        var line = Assert.Single(back.Texts, t => t.StartsWith("离线收益：", StringComparison.Ordinal));
        var figures = Figures().Match(line);
        Assert.True(figures.Success, line);
        // Three hours are 10800 seconds; 45 pieces in 180 minutes is one every four minutes.
        Assert.Equal("10800", figures.Groups["away"].Value);
        Assert.Equal("45", figures.Groups["pieces"].Value);
        var coins = figures.Groups["coins"].Value;
        Assert.True(int.Parse(coins, CultureInfo.InvariantCulture) > 0);
        // No coins were earned before, so the whole balance must equal the logged gain; a double
        // credit would show here.
        Assert.Equal(coins, Balance());
        // The credited-until mark must equal the second run's start in Unix seconds. The block
        // closes the store before the game is launched again.
        using (var prefs = OpenPrefs())
            Assert.Equal((FirstStart + TimeSpan.FromHours(3)).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture), prefs.GetString("player/0/OFFLINE_CREDITED_UNTIL"));

        // Half a minute after that quit: no summary, nothing paid again.
        var soon = At(TimeSpan.FromHours(3) + TimeSpan.FromSeconds(30), "frames 5\nclick StrikeButton\nquit\n");
        Assert.Equal(ExitCodes.Done, soon.ExitCode);
        Assert.DoesNotContain(soon.Texts, t => t.StartsWith("离线收益：", StringComparison.Ordinal));
        Assert.Equal(coins, Balance());
    }

    /// <summary>
    /// The pattern is anchored at both ends and names the place, so any change to the summary's
    /// wording fails the match and the test prints the line.
    /// </summary>
    [GeneratedRegex(@"^离线收益：离开 (?<away>\d+) 秒，计 \d+ 分钟，迷雾森林，修为 \+(?<exp>\d+)，铜币 \+(?<coins>\d+)，装备 (?<pieces>\d+) 件（已分解）$")]
    private static partial Regex Figures();

    private KeyValueStore OpenPrefs() =>
        KeyValueStore.Open(Path.Combine(_launch.DataDirectory, "prefs.db"), new GameLog(), new SystemClock());

    private string Balance()
    {
        // The file keeps keys and values as two parallel arrays, so a key's position finds its
        // value. A missing key gives index -1, and the lookup then throws.
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(_launch.DataDirectory, "0", "PlayerCurrent.json")));
        var keys = json.RootElement.GetProperty("keys").EnumerateArray().Select(k => k.GetString()).ToList();
        var values = json.RootElement.GetProperty("values").EnumerateArray().Select(v => v.GetString()!).ToList();
        return values[keys.IndexOf("PLAYER_COIN_CUR")];
    }
}
