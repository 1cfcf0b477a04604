/*
 * Starts the game without a player at hand, for a number of frames or by script, and checks exit
 * codes, log texts and what was saved. Each test has its own Launch, whose data directory persists
 * between runs, so a second Game call acts as a restart. Tests that depend on dates pass a fixed
 * start time. After a run, OpenPrefs reads the preference store and Balances the currency file.
 */
using System.Text.Json;
using Lingmu.Desktop.Startup;
using Lingmu.Desktop.Tests.Support;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Storage;
using Lingmu.Engine.Timing;

namespace Lingmu.Desktop.Tests.Runner;

public sealed class HeadlessGameTests : IDisposable
{
    private const string FirstStart = "2026-03-01T10:00:00Z";

    private readonly Launch _launch = new();

    public void Dispose() => _launch.Dispose();

    [Fact]
    public void A_first_start_logs_the_start_quits_with_the_save_and_stores_every_key()
    {
        var run = _launch.Game("--frames", "120", "--now", FirstStart);

        Assert.Equal(ExitCodes.Done, run.ExitCode);
        var texts = run.Texts.ToList();
        // IndexOf wants the whole text to match and gives -1 when it is absent. That is ruled out
        // first, since a leading -1 would still look ascending.
        var order = new[] { "cur level in game manager->1", "[状态]->游戏初始化完成", "读取玩家货币.", "退出游戏" }
            .Select(t => texts.IndexOf(t)).ToList();
        Assert.DoesNotContain(-1, order);
        Assert.Equal(order.Order(), order);
        Assert.Contains(texts, t => t.StartsWith("新用户->自动新建货币数据", StringComparison.Ordinal));

        using var prefs = OpenPrefs();
        // With -1 as the default, a key that was never written cannot pass for a stored 0.
        Assert.Equal(1, prefs.GetInt("player/0/PLAYER_LEVEL_CUR", -1));
        Assert.Equal(0, prefs.GetInt("player/0/PLAYER_EXP_CUR", -1));
        Assert.Equal(1, prefs.GetInt("player/0/GAME_SETTING_MUSIC", -1));
        Assert.Equal(1, prefs.GetInt("player/0/GAME_SETTING_SOUND", -1));
        Assert.Equal(0, prefs.GetInt("player/0/IS_NEW_PLAYER", -1));
        Assert.True(prefs.GetInt("PER_DECOMPOSE_GET_EXP", 0) > 0);
        Assert.True(prefs.GetInt("player/0/PLAYER_EXP_LEVELUP", 0) > 0);
        Assert.True(prefs.GetInt("PLAYER_LEVEL_MAX", 0) >= 90);
        Assert.NotEmpty(prefs.GetString("player/0/PLAYER_CULTIVATION_CUR"));
        // This is FirstStart in Unix seconds. The exit time below is two seconds later because
        // game time advances with the frames, not with the real clock.
        Assert.Equal("1772359200", prefs.GetString("player/0/LAST_LOGIN_TIME"));
        // 120 frames of 1/60 s after the start.
        Assert.Equal("1772359202", prefs.GetString("player/0/LAST_EXIT_TIME"));
        Assert.Equal(["0", "0", "0"], Balances());
    }

    // Signed at 10:00 UTC: the sign-in opens again with the next UTC calendar day, not 24 hours later.
    [Theory]
    [InlineData(13 * 60 + 59, ExitCodes.ScriptFailed)]
    [InlineData(14 * 60, ExitCodes.Done)]
    [InlineData(3 * 24 * 60, ExitCodes.Done)]
    public void The_sign_in_opens_once_per_utc_calendar_day(int minutesLater, int expected)
    {
        // This first sign-in must succeed, or a refusal in the second run would prove nothing.
        var script = _launch.Script("frames 2\nclick OpenSignIn\nclick SignInButton\nexpect-log 签到成功\nquit\n");
        Assert.Equal(ExitCodes.Done, _launch.Game("--script", script, "--now", FirstStart).ExitCode);

        // Back hours later, the player first closes the summary of the absence.
        var again = _launch.Script("frames 2\nclick OfflineSummaryClose\nclick OpenSignIn\nclick SignInButton\nexpect-log 签到成功\nquit\n");
        var run = _launch.Game("--script", again, "--now", DateTimeOffset.Parse(FirstStart).AddMinutes(minutesLater).ToString("O"));

        Assert.Equal(expected, run.ExitCode);
        // Refused means the panel opened but its button could not be pressed, not that some other step broke.
        if (expected == ExitCodes.ScriptFailed)
            Assert.Contains("line 4 (click SignInButton): no active, visible, interactable object named 'SignInButton'", run.Stderr);
    }

    // Each day's sign-in pays that slot's reward, stored with the sign-in; the coins fly and land.
    [Fact]
    public void Signing_in_on_two_days_pays_each_day_s_reward()
    {
        // The wait gives the flying coins time to land before the quit.
        var script = _launch.Script("frames 2\nclick OpenSignIn\nuntil-visible Slot0\nclick SignInButton\nexpect-log 签到成功\nwait 3\nquit\n");

        var first = _launch.Game("--script", script, "--now", FirstStart);
        Assert.Equal(ExitCodes.Done, first.ExitCode);
        Assert.Contains("签到奖励：第1天 铜币 +100", first.Texts);
        Assert.Equal(["100", "0", "0"], Balances());

        // A day later the time away pays too: its summary is closed first.
        var back = _launch.Script("frames 2\nuntil-visible OfflineSummary 10\nclick OfflineSummaryClose\nclick OpenSignIn\nuntil-visible Slot0\nclick SignInButton\nexpect-log 签到成功\nwait 3\nquit\n");
        var second = _launch.Game("--script", back, "--now", DateTimeOffset.Parse(FirstStart).AddDays(1).ToString("O"));
        Assert.Equal(ExitCodes.Done, second.ExitCode);
        Assert.Contains("签到奖励：第2天 铜币 +200", second.Texts);
        // The texts are joined by line breaks and [^\n]* cannot cross one, so the coins are taken
        // from the summary line itself and not from a later message.
        var away = System.Text.RegularExpressions.Regex.Match(string.Join("\n", second.Texts), "离线收益：[^\n]*铜币 \\+(\\d+)");
        Assert.True(away.Success, "no gains from the day away");
        // The two sign-ins pay 100 + 200 = 300, and the gain for the day away comes on top. That
        // gain is read from the log, so the test does not depend on its size.
        Assert.Equal([(300 + int.Parse(away.Groups[1].Value)).ToString(), "0", "0"], Balances());
    }

    [Fact]
    public void A_debug_grant_raises_the_stored_balance_by_exactly_the_grant_and_survives_a_restart()
    {
        // This run creates the save, so the grant is added to an existing balance and not during a
        // first start.
        _launch.Game("--frames", "1");
        var grant = _launch.Script("frames 2\nclick OpenSettings\nclick DebugCoins\nclick DebugCoins\nwait 3\nquit\n");

        Assert.Equal(ExitCodes.Done, _launch.Game("--debug", "--script", grant).ExitCode);
        // Each click grants 100, so two give 200; the run after it must read the same value back
        // and leave it unchanged.
        Assert.Equal(["200", "0", "0"], Balances());

        var again = _launch.Game("--frames", "5");
        Assert.Contains("——读取玩家货币[成功]——", again.Texts);
        Assert.Equal(["200", "0", "0"], Balances());
    }

    [Fact]
    public void Coins_still_in_flight_at_quit_are_credited()
    {
        // Three frames are too few for the coins to arrive, unlike the wait in the grant test, so
        // the credit has to come from the quit.
        var script = _launch.Script("frames 2\nclick OpenSettings\nclick DebugCoins\nframes 3\nquit\n");

        Assert.Equal(ExitCodes.Done, _launch.Game("--debug", "--script", script).ExitCode);

        Assert.Equal("100", Balances()[0]);
    }

    [Fact]
    public void The_exit_button_quits_in_order()
    {
        // The script has no quit command and no frame limit is given; the run has to end through
        // the button.
        var script = _launch.Script("frames 2\nclick OpenSettings\nclick ExitGame\n");

        var run = _launch.Game("--script", script);

        Assert.Equal(ExitCodes.Done, run.ExitCode);
        Assert.Contains(run.Texts, t => t.Contains("quit requested", StringComparison.Ordinal));
        Assert.Contains("退出游戏", run.Texts);
    }

    [Fact]
    public void A_damaged_store_is_moved_aside_and_the_game_starts_fresh()
    {
        Directory.CreateDirectory(_launch.DataDirectory);
        var prefsPath = Path.Combine(_launch.DataDirectory, "prefs.db");
        // The text is padded to 8192 characters, so the file has a plausible size but no database
        // content.
        File.WriteAllText(prefsPath, "this is not a database, it only pretends to be one. ".PadRight(8192, 'x'));

        var run = _launch.Game("--frames", "3");

        // Damage to the store must not fail the run: the error is logged, the player starts at
        // level 1, and the old file is kept under a new name.
        Assert.Equal(ExitCodes.Done, run.ExitCode);
        Assert.Contains(run.LogLines, l => l.Contains(" ERROR ", StringComparison.Ordinal) && l.Contains("prefs.db", StringComparison.Ordinal));
        Assert.Contains("cur level in game manager->1", run.Texts);
        Assert.Single(Directory.GetFiles(_launch.DataDirectory, "prefs.db.corrupt-*"));
    }

    [Fact]
    public void A_save_that_fails_at_quit_exits_1_after_the_other_saves_ran()
    {
        // This must be set before Game is called. It installs the game's scenes itself and then
        // adds a quit handler that throws, standing for a full disk.
        _launch.Install = host =>
        {
            Lingmu.Game.Scenes.GameScenes.Install(host);
            host.Quitting += () => throw new IOException("No space left on device");
        };

        var run = _launch.Game("--frames", "120", "--now", FirstStart);

        Assert.Equal(ExitCodes.Failed, run.ExitCode);
        Assert.Contains("save(s) failed at quit", run.Stderr);
        Assert.Contains("退出游戏", run.Texts);
        using var prefs = OpenPrefs();
        // The exit time is still written, two seconds after the start, so one failing handler does
        // not stop the other saves; only the exit code and the error output report it.
        Assert.Equal("1772359202", prefs.GetString("player/0/LAST_EXIT_TIME"));
    }

    /// <summary>
    /// The caller disposes the store. Open it only after a run has ended, so that it shows what was
    /// really saved.
    /// </summary>
    private KeyValueStore OpenPrefs() =>
        KeyValueStore.Open(Path.Combine(_launch.DataDirectory, "prefs.db"), new GameLog(), new SystemClock());

    /// <summary>
    /// Returns coins, jewels and power in that order, as the stored strings. Keys and values are
    /// parallel arrays, so a missing key gives index -1 and throws, which fails the test.
    /// </summary>
    private string[] Balances()
    {
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(_launch.DataDirectory, "0", "PlayerCurrent.json")));
        var keys = json.RootElement.GetProperty("keys").EnumerateArray().Select(k => k.GetString()).ToList();
        var values = json.RootElement.GetProperty("values").EnumerateArray().Select(v => v.GetString()!).ToList();
        return [values[keys.IndexOf("PLAYER_COIN_CUR")], values[keys.IndexOf("PLAYER_JEWEL_CUR")], values[keys.IndexOf("PLAYER_POWER_CUR")]];
    }
}
