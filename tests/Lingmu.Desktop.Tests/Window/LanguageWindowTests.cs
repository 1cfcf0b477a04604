using Lingmu.Desktop.Startup;
using Lingmu.Desktop.Tests.Support;
using StbImageSharp;

namespace Lingmu.Desktop.Tests.Window;

/// <summary>The language switch in a real window: at once, kept for the player, and no text missing on the way.</summary>
public sealed class LanguageWindowTests : IDisposable
{
    private readonly Launch _launch = new();

    public void Dispose() => _launch.Dispose();

    [WindowFact]
    public void Switching_to_english_redraws_the_open_settings_and_every_screen_visited_finds_its_texts()
    {
        var zh = Path.Combine(_launch.Root, "settings-zh.png");
        var en = Path.Combine(_launch.Root, "settings-en.png");
        // After the switch, the screens a player opens next ask the tables for their texts.
        var script = _launch.Script(
            $"frames 5\nclick OpenSettings\nframes 3\nscreenshot {zh}\nclick Language_en\nframes 3\nscreenshot {en}\n" +
            "click Help\nframes 2\nclick ClosePanel\nclick OpenRole\nframes 2\nclick ClosePanel\nclick OpenSignIn\nframes 2\nclick ClosePanel\n" +
            "click OpenShop\nframes 2\nclick PillShop\nframes 2\nclick ClosePanel\nclick OpenBag\nframes 2\nclick ClosePanel\n" +
            "click OpenAdventure\nframes 2\nclick ClosePanel\nclick FightButton\nframes 2\nquit\n");

        using var game = WindowProcess.Start(Path.Combine(_launch.Root, "window.log"), null,
            "--scene", "game", "--data-dir", _launch.DataDirectory, "--script", script);
        var run = game.WaitForExit(TimeSpan.FromSeconds(90));

        Assert.True(run.ExitCode == ExitCodes.Done, $"exit {run.ExitCode}: {run.Stderr}");
        Assert.Contains(run.Texts, t => t.StartsWith("script finished", StringComparison.Ordinal));
        // GameText logs each key a table lacks.
        Assert.DoesNotContain(run.LogLines, l => l.Contains("no text for", StringComparison.Ordinal));
        // The panel's title row was redrawn in the other language, without a restart.
        Assert.True(Differing(zh, en, 0.2, 0.05, 0.8, 0.2) > 200, "the settings title did not change");
        using var prefs = Lingmu.Engine.Storage.KeyValueStore.Open(Path.Combine(_launch.DataDirectory, "prefs.db"), new Lingmu.Engine.Logging.GameLog(), new Lingmu.Engine.Timing.SystemClock());
        Assert.Equal("en", prefs.GetString("player/0/GAME_SETTING_LANGUAGE", ""));
    }

    // Pixels of the region (fractions of the picture) that differ between two screenshots.
    private static int Differing(string a, string b, double left, double top, double right, double bottom)
    {
        var (x, y) = (Load(a), Load(b));
        Assert.Equal((x.Width, x.Height), (y.Width, y.Height));
        var count = 0;
        for (var row = (int)(top * x.Height); row < (int)(bottom * x.Height); row++)
            for (var col = (int)(left * x.Width); col < (int)(right * x.Width); col++)
            {
                var i = (row * x.Width + col) * 4;
                if (Math.Abs(x.Data[i] - y.Data[i]) + Math.Abs(x.Data[i + 1] - y.Data[i + 1]) + Math.Abs(x.Data[i + 2] - y.Data[i + 2]) > 90)
                    count++;
            }
        return count;
    }

    private static ImageResult Load(string path)
    {
        using var stream = File.OpenRead(path);
        return ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
    }
}
