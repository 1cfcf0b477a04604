using System.Text.RegularExpressions;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Localization;
using Lingmu.Game.Scenes;
using Lingmu.Game.Settings;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Localization;

/// <summary>
/// The screens in English: every label of the login and game scenes, panels not open included,
/// reads English and no label shows a raw key; a switch redraws an open panel at once.
/// </summary>
public sealed partial class EnglishScreensTests
{
    // The English table's one Chinese text: the way back for a player who reads Chinese.
    private const string ChineseButton = "中文";

    private static TestGame English()
    {
        var game = new TestGame(settings: new GameSettings { Debug = true, TcpHost = "" });
        game.Host.Services.Get<PlayerSettings>().SetLanguage(GameLanguage.English);
        return game;
    }

    [Fact]
    public void Every_label_of_the_login_and_game_scenes_is_english_and_no_key_shows()
    {
        using var game = English();
        game.Host.Scenes.LoadSceneNow(GameScenes.Login);
        game.Frames(2);
        var faults = Faults(game);
        game.LoadGame();
        game.Frames(2);
        faults.AddRange(Faults(game));
        Assert.True(faults.Count == 0, "labels not in English:\n" + string.Join("\n", faults));
        Assert.False(game.Log.Contains("no text for"), string.Join("\n", game.Log.Texts().Where(t => t.Contains("no text for", StringComparison.Ordinal))));
    }

    [Fact]
    public void A_game_built_in_chinese_shows_english_on_every_screen_after_the_switch()
    {
        using var game = new TestGame(settings: new GameSettings { Debug = true, TcpHost = "" });
        game.LoadGame();
        game.Frames(2);
        game.Host.Services.Get<PlayerSettings>().SetLanguage(GameLanguage.English);
        game.Frames(1);
        // Each screen as it is opened: what a view writes when it shows counts, a text it wrote before does not.
        var faults = new List<string>();
        foreach (var root in game.Host.Scenes.Active.Roots.ToList())
        {
            var wasActive = root.ActiveSelf;
            root.SetActive(true);
            game.Frames(1);
            faults.AddRange(Faults(game, root, activeOnly: true));
            root.SetActive(wasActive);
        }
        Assert.True(faults.Count == 0, "labels not in English after the switch:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void Switching_to_english_with_the_settings_open_redraws_them_at_once_and_back()
    {
        // A player's panel: without the debugging rows the whole settings list shows.
        using var game = new TestGame(settings: new GameSettings { Debug = false, TcpHost = "" });
        game.LoadGame();
        game.Frames(2);
        game.CloseOfflineSummary();
        game.Click("OpenSettings");
        Assert.Contains("设置", Texts(game, "SettingsPanel"));

        game.Click("Language_en");
        var settings = game.Host.Services.Get<PlayerSettings>();
        Assert.Equal(GameLanguage.English, settings.Language);
        var chinese = Texts(game, "SettingsPanel").Where(t => Han().IsMatch(t) && t != ChineseButton).ToList();
        Assert.True(chinese.Count == 0, "still Chinese: " + string.Join(", ", chinese));
        Assert.Contains("Settings", Texts(game, "SettingsPanel"));
        // The chosen language is marked as the chosen text size is.
        var marked = game.Object("Language_en").RequireComponent<Image>().Color;
        Assert.Equal(Palette.Jade, marked);
        Assert.NotEqual(marked, game.Object("Language_zh").RequireComponent<Image>().Color);
        // Other screens, closed or not, and the main screen too.
        Assert.Equal("Fight", Caption(game, "FightButton"));

        game.Click("Language_zh");
        Assert.Contains("设置", Texts(game, "SettingsPanel"));
        Assert.Equal("出 战", Caption(game, "FightButton"));
    }

    private static string Caption(TestGame game, string button) => game.Object(button).GetChild(0).RequireComponent<Label>().Text;

    private static List<string> Texts(TestGame game, string root)
    {
        var labels = new List<Label>();
        game.Object(root).GetComponentsInChildren(labels, includeInactive: true);
        return labels.Select(l => l.Text).ToList();
    }

    private static List<string> Faults(TestGame game) =>
        game.Host.Scenes.Active.Roots.SelectMany(root => Faults(game, root, activeOnly: false)).ToList();

    private static List<string> Faults(TestGame game, SceneObject root, bool activeOnly)
    {
        var labels = new List<Label>();
        root.GetComponentsInChildren(labels, includeInactive: !activeOnly);
        var faults = new List<string>();
        foreach (var label in labels)
        {
            var path = (label.SceneObject.Parent?.Name ?? "") + "/" + label.SceneObject.Name;
            var text = label.Text;
            if (text == ChineseButton && label.SceneObject.Parent?.Name == "Language_zh")
                continue;
            var chinese = Han().IsMatch(text);
            var key = text.StartsWith(GameText.NamePrefix, StringComparison.Ordinal) || Key().IsMatch(text);
            if (chinese || key)
                faults.Add($"{path}: \"{text}\"");
        }
        return faults;
    }

    // A dotted key such as "battle.victory" shown where its text should be.
    [GeneratedRegex(@"^[a-z0-9_]+(\.[a-z0-9_]+)+$")]
    private static partial Regex Key();

    [GeneratedRegex(@"\p{IsCJKUnifiedIdeographs}")]
    private static partial Regex Han();
}
