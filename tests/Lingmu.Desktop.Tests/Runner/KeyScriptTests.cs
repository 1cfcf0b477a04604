using Lingmu.Desktop.Runner;
using Lingmu.Desktop.Startup;
using Lingmu.Desktop.Tests.Support;

namespace Lingmu.Desktop.Tests.Runner;

/// <summary>Every key of the game, pressed by a script through the keyboard's own path.</summary>
public sealed class KeyScriptTests : IDisposable
{
    private const string Forged = "key Space\nframes 30\nkey Space\nframes 30\nkey Space\nuntil-visible UseButton 20\nframes 60\n";

    private readonly Launch _launch = new();

    public void Dispose() => _launch.Dispose();

    [Theory]
    // Letters open what their buttons open.
    [InlineData("s", "key S\nclick SignInButton\nexpect-log 签到成功\n")]
    [InlineData("b", "key B\nuntil-visible BagHint 1\n")]
    [InlineData("c", "key C\nuntil-visible ChatInput 1\n")]
    [InlineData("f", "key F\nuntil-visible StageCard 5\n")]
    // Tab walks the open panel (× first, then 签到), Shift+Tab from the end; Enter presses.
    [InlineData("tab", "key S\nkey Tab\nkey Tab\nkey Enter\nexpect-log 签到成功\n")]
    [InlineData("shift-tab", "key S\nkey Shift+Tab\nkey Enter\nexpect-log 签到成功\n")]
    // Escape closes the panel, so the next key reaches the screen again.
    [InlineData("escape-panel", "key S\nkey Escape\nkey B\nuntil-visible BagHint 1\n")]
    // Escape with nothing open asks; Escape again is 取消, and the screen takes keys again.
    [InlineData("escape-ask", "key Escape\nuntil-visible QuitYes 1\nkey Escape\nkey B\nuntil-visible BagHint 1\n")]
    // E and D decide on a new piece.
    [InlineData("e", Forged + "key E\nexpect-log 设置成功\n")]
    // After 发送 the field keeps the keyboard: the first Escape lets go of it, the second closes the chat.
    [InlineData("chat", "key C\nclick ChatInput\nkey H\nkey I\nclick ChatSend\nkey Escape\nkey Escape\nkey B\nuntil-visible BagHint 1\n")]
    [InlineData("d", Forged + "key D\nexpect-log 产生coin\n")]
    // Escape puts the new piece aside; the waiting badge brings it back for E.
    [InlineData("escape-piece", Forged + "key Escape\nuntil-visible WaitingBadge 2\nclick WaitingBadge\nkey E\nexpect-log 设置成功\n")]
    public void A_key_step_does_what_the_key_does(string name, string steps)
    {
        _ = name;
        var run = _launch.Game("--script", _launch.Script("frames 3\n" + steps + "frames 3\nquit\n"), "--seconds", "120");

        Assert.True(run.ExitCode == ExitCodes.Done, $"exit {run.ExitCode}: {run.Stderr}");
        Assert.Contains(run.Texts, t => t.StartsWith("script finished", StringComparison.Ordinal));
    }

    [Fact]
    public void Tab_reaches_a_volume_slider_and_left_and_right_set_it_for_the_player()
    {
        // × first, then 音乐, 音效 and the music slider.
        var run = _launch.Game("--script", _launch.Script("frames 3\nclick OpenSettings\nkey Tab\nkey Tab\nkey Tab\nkey Tab\nkey Left\nkey Left\nkey Left\nkey Right\nframes 3\nquit\n"));

        Assert.True(run.ExitCode == ExitCodes.Done, $"exit {run.ExitCode}: {run.Stderr}");
        using var prefs = Lingmu.Engine.Storage.KeyValueStore.Open(Path.Combine(_launch.DataDirectory, "prefs.db"), new Lingmu.Engine.Logging.GameLog(), new Lingmu.Engine.Timing.SystemClock());
        Assert.Equal(90, prefs.GetInt("player/0/GAME_SETTING_MUSIC_VOLUME", -1));
        Assert.Equal(-1, prefs.GetInt("player/0/GAME_SETTING_SOUND_VOLUME", -1));
    }

    [Fact]
    public void Escape_on_the_main_screen_then_enter_on_the_focused_confirm_quits_in_order()
    {
        var run = _launch.Game("--script", _launch.Script("frames 3\nkey Escape\nkey Tab\nkey Enter\nframes 30\n"), "--seconds", "30");

        Assert.Contains("退出游戏", run.Texts);
        Assert.Contains(run.Texts, t => t.StartsWith("stopping after", StringComparison.Ordinal) && t.EndsWith("quit requested", StringComparison.Ordinal));
    }

    [Fact]
    public void Letters_and_escape_do_nothing_behind_the_open_panel_they_do_not_belong_to()
    {
        // Without the Escape the sign-in panel's shade covers the bag button.
        var run = _launch.Game("--script", _launch.Script("frames 3\nkey S\nkey B\nuntil-visible BagHint 1\nquit\n"));

        Assert.Equal(ExitCodes.ScriptFailed, run.ExitCode);
    }

    [Theory]
    [InlineData("key Escape", "Escape", false)]
    [InlineData("key shift+tab", "Tab", true)]
    [InlineData("key e", "E", false)]
    public void The_key_step_reads_key_names(string line, string key, bool shift)
    {
        var step = Assert.Single(ScriptParser.Parse(line, "s", "/").Steps);
        Assert.Equal((ScriptStepKind.Key, key, shift), (step.Kind, step.Name, step.On));
    }

    [Theory]
    [InlineData("key")]
    [InlineData("key F13")]
    [InlineData("key A B")]
    public void A_bad_key_step_is_refused(string line) =>
        Assert.Contains("'key' needs one key", Assert.Throws<ScriptFormatException>(() => ScriptParser.Parse(line, "s", "/")).Message);
}
