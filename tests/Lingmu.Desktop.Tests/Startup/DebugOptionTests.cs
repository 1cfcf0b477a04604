/*
 * Runs the game in-process to check that --debug appears in the help and decides whether a script
 * can click DebugCoins.
 */
using Lingmu.Desktop.Startup;
using Lingmu.Desktop.Tests.Support;

namespace Lingmu.Desktop.Tests.Startup;

public sealed class DebugOptionTests : IDisposable
{
    private readonly Launch _launch = new();

    public void Dispose() => _launch.Dispose();

    [Fact]
    public void Help_lists_the_debug_option()
    {
        var run = _launch.Start("--help");
        Assert.Equal(ExitCodes.Done, run.ExitCode);
        Assert.Contains("--debug", run.Stdout);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_currency_grants_are_there_only_with_debug_in_a_release_build(bool debug)
    {
        var script = _launch.Script("frames 2\nclick OpenSettings\nclick DebugCoins\nquit\n");
        var run = debug ? _launch.Game("--debug", "--script", script) : _launch.Game("--script", script);
        // A debug build offers the click even without --debug, so ScriptFailed is expected only
        // for debug = false in a release build.
        Assert.Equal(debug || Lingmu.Game.Core.MyDebug.IsDebugBuild ? ExitCodes.Done : ExitCodes.ScriptFailed, run.ExitCode);
    }
}
