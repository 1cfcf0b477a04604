/*
 * Feeds the start-up path bad command lines, bad scripts and damaged content, and checks the exit
 * code, the message on stderr and whether anything was written. Arguments and script syntax are
 * refused with 2 before the store exists, a script that fails or is cut short while running gives
 * 3 after an orderly quit, and broken data gives 1. Accepted times are checked directly through
 * CommandLine.Parse.
 */
using Lingmu.Desktop.Startup;
using Lingmu.Desktop.Tests.Support;

namespace Lingmu.Desktop.Tests.Startup;

public sealed class BadInputTests : IDisposable
{
    private readonly Launch _launch = new();

    public void Dispose() => _launch.Dispose();

    [Theory]
    [InlineData(new[] { "--bogus" }, "'--bogus'")]
    [InlineData(new[] { "--frames", "ten" }, "--frames")]
    [InlineData(new[] { "--frames" }, "--frames")]
    [InlineData(new[] { "--scene", "nowhere" }, "nowhere")]
    [InlineData(new[] { "--now", "yesterday" }, "--now")]
    [InlineData(new[] { "--now", "June 1 2026" }, "--now")]
    [InlineData(new[] { "--now", "1/2/2026" }, "--now")]
    [InlineData(new[] { "--now", "10:00" }, "--now")]
    [InlineData(new[] { "--now", "2026-06-01" }, "--now")]
    [InlineData(new[] { "--now", "2026-06-01T10:00:00" }, "with a zone")]
    [InlineData(new[] { "--now", "9999-12-31T23:59:59Z" }, "year 9000")]
    [InlineData(new[] { "--seed", "\u001b[2Jx" }, "\\u001b[2Jx")]
    [InlineData(new[] { "--headless", "--headless" }, "--headless")]
    [InlineData(new[] { "stray" }, "'stray'")]
    [InlineData(new[] { "--debug=yes" }, "'--debug' takes no value")]
    [InlineData(new[] { "--debug", "--debug" }, "--debug")]
    public void A_bad_command_line_exits_with_2_and_names_the_argument(string[] args, string named)
    {
        // The data directory goes first, leaving the case's arguments at the end, so the lone
        // --frames has no value after it.
        var run = _launch.Start(["--data-dir", _launch.DataDirectory, .. args]);

        Assert.Equal(ExitCodes.BadArguments, run.ExitCode);
        Assert.Contains(named, run.Stderr);
        // A raw escape character in the message could drive the terminal that shows it.
        Assert.DoesNotContain('\u001b', run.Stderr);
        // Nothing started, so nothing was written.
        Assert.False(File.Exists(Path.Combine(_launch.DataDirectory, "prefs.db")));
    }

    /// <summary>
    /// Seconds may be left out, and offsets are converted: 18:00 at +08:00 and 09:30 at -00:30 are
    /// both 10:00 UTC. Year 9000 is still accepted.
    /// </summary>
    [Theory]
    [InlineData("2026-03-01T10:00:00Z", "2026-03-01T10:00:00Z")]
    [InlineData("2026-03-01T10:00Z", "2026-03-01T10:00:00Z")]
    [InlineData("2026-03-01T18:00:00+08:00", "2026-03-01T10:00:00Z")]
    [InlineData("2026-03-01T09:30:00.000-00:30", "2026-03-01T10:00:00Z")]
    [InlineData("9000-03-01T10:00:00Z", "9000-03-01T10:00:00Z")]
    public void A_full_time_with_a_zone_is_taken_as_that_moment(string text, string moment)
    {
        var options = CommandLine.Parse(["--now", text], "/tmp", _ => 0).Options;

        Assert.NotNull(options);
        // DateTimeOffset equality compares only the instant, so the conversion to UTC needs its
        // own check.
        Assert.Equal(TimeSpan.Zero, options.Now!.Value.Offset);
        Assert.Equal(DateTimeOffset.Parse(moment, System.Globalization.CultureInfo.InvariantCulture), options.Now.Value);
    }

    [Fact]
    public void Every_bad_script_line_is_named_and_nothing_runs()
    {
        var script = _launch.Script("frames 2\njump OpenRole\nwait soon\nclick OpenRole\n");

        var run = _launch.Game("--script", script);

        Assert.Equal(ExitCodes.BadArguments, run.ExitCode);
        Assert.Contains("line 2", run.Stderr);
        Assert.Contains("jump", run.Stderr);
        Assert.Contains("line 3", run.Stderr);
        Assert.False(File.Exists(Path.Combine(_launch.DataDirectory, "prefs.db")));
    }

    [Theory]
    [InlineData("click NoSuchButton", "NoSuchButton")]
    [InlineData("expect-log never logged", "never logged")]
    [InlineData("until-visible NoSuchPanel 0.2", "NoSuchPanel")]
    public void A_failing_step_exits_with_3_after_an_orderly_quit(string step, string named)
    {
        // No quit step is given, so the exit and the quit line in the log come from the failure
        // itself.
        var run = _launch.Game("--script", _launch.Script("frames 2\n" + step + "\n"));

        Assert.Equal(ExitCodes.ScriptFailed, run.ExitCode);
        Assert.Contains(named, run.Stderr);
        Assert.Contains("退出游戏", run.Texts);
    }

    /// <summary>
    /// In the first case the text never appears and the ten-frame limit ends the run. In the
    /// second, ExitGame asks to quit while the last step still has frames to wait.
    /// </summary>
    [Theory]
    [InlineData("frames 2\nuntil-log never-logged\nexpect-log 退出游戏\n", "line 2 (until-log never-logged)", "frame limit reached")]
    [InlineData("frames 2\nclick OpenSettings\nclick ExitGame\nframes 5\n", "line 4 (frames 5)", "quit requested")]
    public void A_run_that_ends_before_its_script_did_exits_3_naming_the_pending_step(string text, string pending, string why)
    {
        var run = _launch.Game("--frames", "10", "--script", _launch.Script(text));

        Assert.Equal(ExitCodes.ScriptFailed, run.ExitCode);
        Assert.Contains("script cut short", run.Stderr);
        Assert.Contains(pending, run.Stderr);
        Assert.Contains(why, run.Stderr);
        Assert.Contains("退出游戏", run.Texts);
    }

    [Fact]
    public void A_hostile_script_is_refused_with_a_short_message_and_no_raw_escapes()
    {
        var lines = new System.Text.StringBuilder();
        lines.Append("\u001b]0;owned\u0007\u001b[2J jump\n");
        lines.Append(new string('w', 5_000_000)).Append('\n');
        for (var i = 0; i < 100_000; i++)
            lines.Append("bogus step number ").Append(i).Append('\n');
        var script = _launch.Script(lines.ToString());

        var run = _launch.Game("--script", script);

        Assert.Equal(ExitCodes.BadArguments, run.ExitCode);
        // Holds only if long lines are not echoed whole and the list of bad lines is cut off.
        Assert.True(run.Stderr.Length < 4000, $"{run.Stderr.Length} characters on stderr");
        Assert.DoesNotContain('\u001b', run.Stderr);
        Assert.Contains("\\u001b", run.Stderr);
        Assert.Contains("line 2: longer than 1000 characters", run.Stderr);
        Assert.Contains("stopped checking after 10 bad lines", run.Stderr);
    }

    [Fact]
    public void Damaged_shipped_data_stops_the_start_with_1_and_names_the_place()
    {
        var content = Path.Combine(_launch.Root, "Content");
        // The damage is done to a private copy, because other tests use the content in the output
        // directory.
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "Content"), content);
        // The second entry has its Level as a string where the first has a number.
        File.WriteAllText(Path.Combine(content, "Data", "RoleLevel.json"), """[{"Level": 1, "Exp": 0}, {"Level": "2", "Exp": 60}]""");
        _launch.ContentDirectory = content;

        var run = _launch.Game("--frames", "5");

        Assert.Equal(ExitCodes.Failed, run.ExitCode);
        Assert.Contains("RoleLevel", run.Stderr);
        Assert.Contains("Level", run.Stderr);
    }

    /// <summary>
    /// File.Copy does not create directories, so the whole tree is made first. The target itself is
    /// created separately for a source without subdirectories.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
    }
}
