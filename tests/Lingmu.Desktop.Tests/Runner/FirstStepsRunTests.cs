using Lingmu.Desktop.Startup;
using Lingmu.Desktop.Tests.Support;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Storage;
using Lingmu.Engine.Timing;

namespace Lingmu.Desktop.Tests.Runner;

/// <summary>A new player's first hint, seen and dismissed through the executable, and not shown at the next start.</summary>
public sealed class FirstStepsRunTests : IDisposable
{
    private readonly Launch _launch = new();

    public void Dispose() => _launch.Dispose();

    [Fact]
    public void The_strike_hint_shows_at_the_first_start_is_dismissed_and_stays_away_at_the_next()
    {
        var first = _launch.Game("--script", _launch.Script("frames 3\nuntil-visible HintBubble 5\nexpect-log hint shown: HINT_SEEN_STRIKE\nclick HintDismiss\nframes 3\nquit\n"), "--seconds", "60");

        Assert.True(first.ExitCode == ExitCodes.Done, $"exit {first.ExitCode}: {first.Stderr}");
        using (var prefs = KeyValueStore.Open(Path.Combine(_launch.DataDirectory, "prefs.db"), new GameLog(), new SystemClock()))
            Assert.Equal(1, prefs.GetInt("player/0/HINT_SEEN_STRIKE"));

        // The strike hint stays away; the strike button is free at once.
        var second = _launch.Game("--script", _launch.Script("frames 3\nuntil-visible HintBubble 2\nquit\n"), "--seconds", "60");
        Assert.Equal(ExitCodes.ScriptFailed, second.ExitCode);
        Assert.DoesNotContain("hint shown: HINT_SEEN_STRIKE", second.Texts);
    }
}
