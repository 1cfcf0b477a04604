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
    [InlineData(new[] { "--headless", "--headless" }, "--headless")]
    [InlineData(new[] { "stray" }, "'stray'")]
    public void A_bad_command_line_exits_with_2_and_names_the_argument(string[] args, string named)
    {
        var run = _launch.Start(["--data-dir", _launch.DataDirectory, .. args]);

        Assert.Equal(ExitCodes.BadArguments, run.ExitCode);
        Assert.Contains(named, run.Stderr);
        // Nothing started, so nothing was written.
        Assert.False(File.Exists(Path.Combine(_launch.DataDirectory, "prefs.db")));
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
        var run = _launch.Game("--script", _launch.Script("frames 2\n" + step + "\n"));

        Assert.Equal(ExitCodes.ScriptFailed, run.ExitCode);
        Assert.Contains(named, run.Stderr);
        Assert.Contains("退出游戏", run.Texts);
    }

    [Fact]
    public void Damaged_shipped_data_stops_the_start_with_1_and_names_the_place()
    {
        var content = Path.Combine(_launch.Root, "Content");
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "Content"), content);
        File.WriteAllText(Path.Combine(content, "Data", "RoleLevel.json"), """[{"Level": 1, "Exp": 0}, {"Level": "2", "Exp": 60}]""");
        _launch.ContentDirectory = content;

        var run = _launch.Game("--frames", "5");

        Assert.Equal(ExitCodes.Failed, run.ExitCode);
        Assert.Contains("RoleLevel", run.Stderr);
        Assert.Contains("Level", run.Stderr);
    }

    private static void CopyDirectory(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
    }
}
