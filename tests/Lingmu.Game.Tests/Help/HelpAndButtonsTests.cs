/*
 * Runs the main scene in a TestGame and clicks through it as a player would, to check the help
 * panel, the level seal, the connection test and the log-out button. Started loads the game with
 * or without debug, and the tests then find objects by name, so renaming one in the scene breaks
 * them. Besides presence, they check layout: help lines must fit their boxes and controls must
 * stay within their panel.
 */
using Lingmu.Engine.Ui;
using Lingmu.Game.Chat;
using Lingmu.Game.Core;
using Lingmu.Game.Help;
using Lingmu.Game.Localization;
using Lingmu.Game.Scenes;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Help;

/// <summary>The help panel, 修, and the TCP test button of the main screen.</summary>
public sealed class HelpAndButtonsTests
{
    /// <summary>
    /// Runs one frame after loading, before a test looks anything up. The caller owns the game and
    /// disposes of it with using.
    /// </summary>
    private static TestGame Started(bool debug = true)
    {
        var game = new TestGame(settings: new GameSettings { Debug = debug, TcpHost = "" });
        game.LoadGame();
        game.Frames(1);
        return game;
    }

    /// <summary>
    /// Includes inactive labels, so a line that is hidden at the moment is still found and
    /// measured.
    /// </summary>
    private static List<Label> Labels(TestGame game, string root)
    {
        var labels = new List<Label>();
        game.Object(root).GetComponentsInChildren(labels, includeInactive: true);
        return labels;
    }

    [Fact]
    public void The_help_panel_lists_every_key_of_the_game_keys_and_what_the_buttons_do_and_every_line_fits_its_box()
    {
        using var game = Started();
        // Help is reached through the settings panel, so that one is opened first.
        game.Click("OpenSettings");
        game.Click("Help");
        Assert.True(game.Object("HelpPanel").ActiveInHierarchy);
        var texts = Labels(game, "HelpPanel").Select(l => l.Text).ToList();
        var text = game.Host.Services.Get<GameText>();
        // Goes through the game's own key list, so a key added there without a line in the panel
        // fails here.
        foreach (var (key, _, action) in GameKeys.Actions)
        {
            Assert.Contains(key, texts);
            Assert.Contains(text[action], texts);
        }
        foreach (var (key, action) in GameKeys.General)
        {
            Assert.Contains(key, texts);
            Assert.Contains(text[action], texts);
        }
        // A button needs two texts: its name under help.button.X and its effect under
        // help.button.X.does.
        foreach (var button in HelpPanelBuilder.Buttons)
        {
            Assert.Contains(text["help.button." + button], texts);
            Assert.Contains(text["help.button." + button + ".does"], texts);
        }
        Assert.Contains(text[HelpPanelBuilder.LoopKey], texts);
        // The line above accepts whatever the text table says; this one pins the Chinese wording
        // itself.
        Assert.Contains("击树铸器 → 装备或分解得修为 → 修为满则升级 → 境界圆满渡劫 → 出战检验战力；每日签到领奖励。", texts);

        // No line runs out of its box, and every box stays inside the panel.
        var panel = game.Object("HelpPanel").Transform;
        foreach (var label in Labels(game, "HelpPanel"))
        {
            var box = label.Transform.WorldSize;
            var lines = ChatBoxUI.EstimateLines(label.Text, label.FontSize, box.X);
            // A label that does not wrap has room for one line only, whatever the height of its
            // box.
            Assert.True(label.Wrap || lines == 1, $"\"{label.Text}\" needs {lines} lines in a one-line box");
            // A line is taken as 1.25 times the font size, with one unit of slack: two lines at
            // size 20 need 50, so a box of 49 still passes.
            Assert.True(lines * label.FontSize * 1.25f <= box.Y + 1, $"\"{label.Text}\" needs {lines} lines in a {box.Y}-high box");
            // Compares distances between centres. In a panel 600 high, a box 40 high may sit at
            // most 280 from the middle.
            Assert.True(Math.Abs(label.Transform.Position.Y - panel.Position.Y) + box.Y / 2 <= panel.WorldSize.Y / 2, $"\"{label.Text}\" sticks out of the panel");
        }
        Assert.True(game.Host.Scenes.Find("HelpLink") is null);
    }

    [Fact]
    public void The_seal_by_the_experience_bar_opens_the_role_panel()
    {
        using var game = Started();
        Assert.False(game.Object("RolePanel").ActiveSelf);
        game.Click("LevelSeal");
        Assert.True(game.Object("RolePanel").ActiveInHierarchy);
        // Being active is not enough: the switcher must also hold it as the current panel.
        Assert.Same(game.Object("RolePanel"), game.Object("Panels").RequireComponent<PanelSwitcher>().Current);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_connection_test_shows_only_with_debug(bool debug)
    {
        using var game = Started(debug);
        // Comparing with debug checks both directions: present with it, absent without.
        Assert.Equal(debug, game.Host.Scenes.Find("OpenTcpTest") is not null);
        Assert.Equal(debug, game.Host.Scenes.Find("TcpPanel") is not null);
        // The online button does not depend on debug.
        Assert.NotNull(game.Host.Scenes.Find("OpenOnline"));
    }

    [Fact]
    public void The_settings_panel_has_the_log_out_button()
    {
        // Debug is off, so the button is shown to exist without the debug extras.
        using var game = Started(debug: false);
        game.Click("OpenSettings");
        var logout = game.Object("LogoutButton");
        Assert.True(logout.ActiveInHierarchy);
        var panel = game.Object("SettingsPanel").Transform;
        // The button's edge towards larger Y must not pass the panel's edge on that side.
        Assert.True(logout.Transform.Position.Y + logout.Transform.WorldSize.Y / 2 <= panel.Position.Y + panel.WorldSize.Y / 2);
    }
}
