using Lingmu.Desktop.Startup;
using Lingmu.Desktop.Tests.Support;
using StbImageSharp;

namespace Lingmu.Desktop.Tests.Window;

public sealed class WindowTests : IDisposable
{
    private readonly Launch _launch = new();

    public void Dispose() => _launch.Dispose();

    [WindowFact]
    public void The_window_draws_the_game_scene_with_chinese_text_and_takes_screenshots()
    {
        var main = Path.Combine(_launch.Root, "main.png");
        var role = Path.Combine(_launch.Root, "role.png");
        var script = _launch.Script($"frames 5\nscreenshot {main}\nclick OpenRole\nframes 3\nscreenshot {role}\nquit\n");

        using var game = WindowProcess.Start(Path.Combine(_launch.Root, "window.log"), null,
            "--scene", "game", "--data-dir", _launch.DataDirectory, "--script", script);
        var run = game.WaitForExit(TimeSpan.FromSeconds(90));

        Assert.True(run.ExitCode == ExitCodes.Done, $"exit {run.ExitCode}: {run.Stderr}");
        Assert.Contains(run.Texts, t => t.StartsWith("first frame drawn in ", StringComparison.Ordinal));
        Assert.DoesNotContain(run.LogLines, l => l.Contains(" ERROR ", StringComparison.Ordinal));
        Assert.Contains("退出游戏", run.Texts);

        var before = Load(main);
        var after = Load(role);
        // The level caption "1级·…期" sits under the top bar: ink-dark strokes there mean the CJK font drew.
        Assert.True(DarkPixels(before, 0.30, 0.08, 0.70, 0.16) > 150, "no text drawn in the level caption");
        // The character panel opened over the scene: its title row now holds text where there was none.
        Assert.True(DarkPixels(after, 0.35, 0.16, 0.65, 0.23) > DarkPixels(before, 0.35, 0.16, 0.65, 0.23) + 150,
            "the character panel title was not drawn");
    }

    [MouseFact]
    public void A_real_mouse_click_on_a_button_opens_its_panel() =>
        ClickRoleButton("mousedown", "1", "sleep", "0.1", "mouseup", "1");

    [MouseFact]
    public void A_click_quicker_than_a_frame_still_arrives_as_press_then_release() =>
        // Press and release reach the window between two frames; read once a frame, the click vanished.
        ClickRoleButton("mousedown", "1", "mouseup", "1");

    private void ClickRoleButton(params string[] click)
    {
        var shot = Path.Combine(_launch.Root, "clicked.png");
        // The script only waits: the click has to come from the mouse.
        var script = _launch.Script($"until-visible RoleDetailTab 20\nframes 2\nscreenshot {shot}\nquit\n");
        using var display = VirtualDisplay.Start();
        // The window as it was last left, so the button's place below is known.
        Directory.CreateDirectory(_launch.DataDirectory);
        File.WriteAllText(Path.Combine(_launch.DataDirectory, "window.json"), """{"x":0,"y":0,"width":540,"height":960}""");
        var log = Path.Combine(_launch.Root, "mouse.log");
        using var game = WindowProcess.Start(log, display.Name,
            "--scene", "game", "--data-dir", _launch.DataDirectory, "--script", script);
        game.WaitForLog("first frame drawn in ", TimeSpan.FromSeconds(60));
        var window = display.XDoTool(TimeSpan.FromSeconds(30), "search", "--sync", "--name", "Lingmu").Split('\n')[0].Trim();

        // The "角色" button: canvas (130, 1205) in the default 540 × 960 window is scaled by 0.75.
        display.XDoTool(TimeSpan.FromSeconds(10), ["mousemove", "--window", window, "97", "904", .. click]);
        var run = game.WaitForExit(TimeSpan.FromSeconds(90));

        Assert.True(run.ExitCode == ExitCodes.Done, $"exit {run.ExitCode}: {run.Stderr}");
        Assert.True(DarkPixels(Load(shot), 0.35, 0.16, 0.65, 0.23) > 150, "the character panel did not open");
    }

    [WindowFact]
    public void On_an_800_pixel_screen_the_window_fits_with_the_whole_main_screen_and_the_login_error_line()
    {
        using var display = VirtualDisplay.Start("1280x800x24");
        var main = Path.Combine(_launch.Root, "main800.png");
        var login = Path.Combine(_launch.Root, "login800.png");
        (int Y, int Height) Geometry(string name, string scene, string steps)
        {
            var script = _launch.Script(steps + "quit\n");
            using var game = WindowProcess.Start(Path.Combine(_launch.Root, name + ".log"), display.Name,
                "--scene", scene, "--data-dir", Path.Combine(_launch.Root, name), "--script", script);
            game.WaitForLog("first frame drawn in ", TimeSpan.FromSeconds(60));
            var window = display.XDoTool(TimeSpan.FromSeconds(30), "search", "--sync", "--name", "Lingmu").Split('\n')[0].Trim();
            var shape = display.XDoTool(TimeSpan.FromSeconds(10), "getwindowgeometry", "--shell", window);
            var run = game.WaitForExit(TimeSpan.FromSeconds(90));
            Assert.True(run.ExitCode == ExitCodes.Done, $"exit {run.ExitCode}: {run.Stderr}");
            int Value(string key) => int.Parse(shape.Split('\n').Single(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..]);
            return (Value("Y"), Value("HEIGHT"));
        }

        var shown = Geometry("main", "game", $"frames 10\nscreenshot {main}\n");
        var form = Geometry("login", "login", $"frames 5\ntype LoginEmail nobody@example.com\ntype LoginPassword wrongpassword1\nclick LoginButton\nwait 3\nscreenshot {login}\n");

        // The whole window is on the screen, at 90% of its height.
        foreach (var (y, height) in new[] { shown, form })
        {
            Assert.InRange(height, 700, 740);
            Assert.InRange(y + height, height, 800);
        }
        var picture = Load(main);
        Assert.Equal(shown.Height, picture.Height);
        // The bottom row's three buttons and the full 击树 button: their colours, not paper.
        foreach (var (left, right) in new[] { (0.04, 0.32), (0.36, 0.64), (0.68, 0.96) })
            Assert.True(ColouredPixels(picture, left, 0.915, right, 0.965) > 1000, $"bottom row button at {left} not drawn");
        Assert.True(ColouredPixels(picture, 0.32, 0.80, 0.68, 0.87) > 4000, "击树 not drawn whole");
        // The login error line under the form holds text.
        Assert.True(DarkOrColoured(Load(login), 0.1, 0.83, 0.9, 0.90) > 100, "no login message drawn");
    }

    [WindowFact]
    public void With_a_sound_device_the_clips_arrive_the_music_plays_and_the_music_switch_pauses_it()
    {
        // ALSA's null device: a sound card that plays into nothing, so the real output path runs.
        var alsa = Path.Combine(_launch.Root, "alsa.conf");
        File.WriteAllText(alsa, "pcm.!default {\n    type null\n}\n");
        // No TCP port is named: the embedded backend binds a free one itself, where a port picked
        // here and bound later could be taken meanwhile by another run.
        var env = new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = alsa };
        string[] Quit(string name, string steps)
        {
            var script = _launch.Script($"until-log sounds ready 30\nclick OpenSettings\n{steps}frames 3\nquit\n");
            using var game = WindowProcess.Start(Path.Combine(_launch.Root, name + ".log"), null, env,
                "--scene", "game", "--data-dir", Path.Combine(_launch.Root, name), "--script", script);
            var run = game.WaitForExit(TimeSpan.FromSeconds(90));
            Assert.True(run.ExitCode == ExitCodes.Done, $"exit {run.ExitCode}: {run.Stderr}");
            Assert.DoesNotContain(run.LogLines, l => l.Contains(" ERROR ", StringComparison.Ordinal));
            return [.. run.Texts];
        }

        var playing = Quit("on", "");
        Assert.Contains(playing, t => t.StartsWith("sounds ready: 17 clips and 2 music loops", StringComparison.Ordinal));
        Assert.Contains("sound at quit: main_bgm playing", playing);

        var off = Quit("off", "toggle music off\n");
        Assert.Contains("sound at quit: main_bgm paused", off);
    }

    [WindowFact]
    public void Characters_typed_after_the_first_frame_are_drawn_and_a_second_start_draws_its_art_from_the_cache()
    {
        var empty = Path.Combine(_launch.Root, "empty.png");
        var typed = Path.Combine(_launch.Root, "typed.png");
        var first = Path.Combine(_launch.Root, "first.png");
        var again = Path.Combine(_launch.Root, "again.png");
        // Rare characters no screen shows, so the font has not rasterised them before they are typed.
        var chat = _launch.Script($"frames 3\nscreenshot {first}\nframes 2\nclick OpenChat\nframes 3\nscreenshot {empty}\nframes 2\n" +
                                  $"type ChatInput 鑫龘靐齉麤\nframes 3\nscreenshot {typed}\nquit\n");

        var run = RunWindow("chat.log", chat);
        var cached = Directory.GetFiles(Path.Combine(_launch.DataDirectory, "cache", "art"), "*.png");
        var rerun = RunWindow("again.log", _launch.Script($"frames 3\nscreenshot {again}\nquit\n"));

        // The chat input's box: grey placeholder first, then dark strokes of the new glyphs.
        Assert.True(DarkPixels(Load(typed), 0.09, 0.855, 0.69, 0.91) > DarkPixels(Load(empty), 0.09, 0.855, 0.69, 0.91) + 100,
            "characters met after the first frame were not drawn");
        Assert.Contains(cached, f => Path.GetFileName(f).StartsWith("tree.", StringComparison.Ordinal));
        Assert.DoesNotContain(run.LogLines.Concat(rerun.LogLines), l => l.Contains("cached art", StringComparison.Ordinal) || l.Contains("art cache", StringComparison.Ordinal));
        // The tree from the cache is the tree that was painted (falling leaves and swaying twigs move with
        // wall time, more so on a busy machine, so the two frames differ by a few per cent).
        var painted = DarkPixels(Load(first), 0.2, 0.35, 0.8, 0.75);
        var fromCache = DarkPixels(Load(again), 0.2, 0.35, 0.8, 0.75);
        Assert.True(painted > 2000, "no tree drawn");
        Assert.InRange(fromCache, painted * 0.94, painted * 1.06);
    }

    private Run RunWindow(string logName, string script)
    {
        using var game = WindowProcess.Start(Path.Combine(_launch.Root, logName), null,
            "--scene", "game", "--data-dir", _launch.DataDirectory, "--script", script);
        var run = game.WaitForExit(TimeSpan.FromSeconds(90));
        Assert.True(run.ExitCode == ExitCodes.Done, $"exit {run.ExitCode}: {run.Stderr}");
        return run;
    }

    [WindowFact]
    public void The_level_up_no_longer_turns_the_window_white()
    {
        // One piece's experience short of level 2: striking once and breaking the piece down levels up.
        Directory.CreateDirectory(_launch.DataDirectory);
        using (var prefs = Lingmu.Engine.Storage.KeyValueStore.Open(Path.Combine(_launch.DataDirectory, "prefs.db"), new Lingmu.Engine.Logging.GameLog(), new Lingmu.Engine.Timing.SystemClock()))
        {
            prefs.SetInt("player/0/PLAYER_LEVEL_CUR", 1);
            prefs.SetInt("player/0/PLAYER_EXP_CUR", 59);
        }
        var shots = Enumerable.Range(0, 11).Select(i => Path.Combine(_launch.Root, $"levelup{i}.png")).ToList();
        // Eleven captures 0.22 s apart over the part of the level-up that once washed the window white.
        var captures = string.Concat(shots.Select(s => $"screenshot {s}\nwait 0.22\n"));
        var script = _launch.Script($"frames 5\nclick StrikeButton\nuntil-visible DecomposeButton 20\nclick DecomposeButton\nwait 3.3\n{captures}quit\n");

        using var game = WindowProcess.Start(Path.Combine(_launch.Root, "levelup.log"), null,
            "--scene", "game", "--data-dir", _launch.DataDirectory, "--script", script);
        var run = game.WaitForExit(TimeSpan.FromSeconds(120));

        Assert.True(run.ExitCode == ExitCodes.Done, $"exit {run.ExitCode}: {run.Stderr}");
        using (var prefs = Lingmu.Engine.Storage.KeyValueStore.Open(Path.Combine(_launch.DataDirectory, "prefs.db"), new Lingmu.Engine.Logging.GameLog(), new Lingmu.Engine.Timing.SystemClock()))
            Assert.Equal(2, prefs.GetInt("player/0/PLAYER_LEVEL_CUR"));
        foreach (var shot in shots)
        {
            var picture = Load(shot);
            var white = Count(picture, 0, 0, 1, 1, (r, g, b) => r > 245 && g > 245 && b > 245);
            Assert.True(white < picture.Width * picture.Height / 4, $"{Path.GetFileName(shot)}: {white * 100 / (picture.Width * picture.Height)}% of the window is white");
        }
    }

    private static ImageResult Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        using var stream = File.OpenRead(path);
        return ImageResult.FromStream(stream, ColorComponents.RedGreenBlue);
    }

    /// <summary>Pixels clearly darker than the paper ground inside a box given in fractions of the picture.</summary>
    /// <summary>Pixels of a strong colour (a button's jade, cinnabar or ink grey, not paper).</summary>
    private static int ColouredPixels(ImageResult image, double left, double top, double right, double bottom) =>
        Count(image, left, top, right, bottom, (r, g, b) => r + g + b < 3 * 150);

    private static int DarkOrColoured(ImageResult image, double left, double top, double right, double bottom) =>
        Count(image, left, top, right, bottom, (r, g, b) => r + g + b < 3 * 170);

    private static int Count(ImageResult image, double left, double top, double right, double bottom, Func<int, int, int, bool> wanted)
    {
        var count = 0;
        for (var y = (int)(top * image.Height); y < (int)(bottom * image.Height); y++)
        {
            for (var x = (int)(left * image.Width); x < (int)(right * image.Width); x++)
            {
                var i = (y * image.Width + x) * 3;
                if (wanted(image.Data[i], image.Data[i + 1], image.Data[i + 2]))
                    count++;
            }
        }
        return count;
    }

    private static int DarkPixels(ImageResult image, double left, double top, double right, double bottom)
    {
        var count = 0;
        for (var y = (int)(top * image.Height); y < (int)(bottom * image.Height); y++)
        {
            for (var x = (int)(left * image.Width); x < (int)(right * image.Width); x++)
            {
                var i = (y * image.Width + x) * 3;
                if (image.Data[i] + image.Data[i + 1] + image.Data[i + 2] < 3 * 110)
                    count++;
            }
        }
        return count;
    }
}
