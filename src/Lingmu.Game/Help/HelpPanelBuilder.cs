using System.Numerics;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Localization;
using Lingmu.Game.Scenes;

namespace Lingmu.Game.Help;

/// <summary>
/// The help panel of 设置 → 帮助: what each button does, the loop of play and the keys (from
/// <see cref="GameKeys"/>, so the list cannot drift from what the keys do). With Help:Url set a
/// button opens that document as well.
/// </summary>
public static class HelpPanelBuilder
{
    public const float Height = 1180f;

    private const float DoesWidth = 370f;

    /// <summary>Each button of the main screen and what it does: keys "help.button.NAME" and "help.button.NAME.does".</summary>
    public static readonly IReadOnlyList<string> Buttons =
        ["strike", "decide", "waiting", "seal", "fight", "dujie", "nav", "online", "cloud"];

    public const string LoopKey = "help.loop";

    public static SceneObject Build(Scene scene)
    {
        var settings = scene.Host.Services.TryGet<GameSettings>() ?? new GameSettings();
        var panel = GameSceneBuilder.PanelFrame(scene, "HelpPanel", "help.title", Height);
        var y = -Height / 2 + 120;

        Heading(scene, panel, "HelpButtonsTitle", ref y, "help.buttons");
        for (var i = 0; i < Buttons.Count; i++)
            Row(scene, panel, "HelpButton" + i, ref y, "help.button." + Buttons[i], "help.button." + Buttons[i] + ".does");

        Heading(scene, panel, "HelpLoopTitle", ref y, "help.loop.title");
        var loop = SceneKit.Text(scene, panel, "HelpLoop", new Vector2(0, y + 24), new Vector2(580, 80), LoopKey, SceneKit.MinFontSize, Palette.Ink, TextAlign.Left);
        loop.Wrap = true;
        y += 96;

        Heading(scene, panel, "HelpKeysTitle", ref y, "help.keys");
        var k = 0;
        foreach (var (key, _, action) in GameKeys.Actions)
            Row(scene, panel, "HelpKey" + k++, ref y, GameKeys.NameKey(key), action);
        foreach (var (key, action) in GameKeys.General)
            Row(scene, panel, "HelpKey" + k++, ref y, GameKeys.NameKey(key), action);

        // An extra document, only when one is configured (the handle checks it is a web address).
        if (settings.HelpUrl.Length > 0)
        {
            var link = SceneKit.Button(scene, panel, "HelpLink", new Vector2(0, Height / 2 - 60), new Vector2(300, 70), "help.online", Palette.Jade, 28f);
            link.AddListener(link.SceneObject.AddComponent<Handle>().OpenURL);
        }
        return panel;
    }

    private static void Heading(Scene scene, SceneObject panel, string name, ref float y, string key)
    {
        SceneKit.Text(scene, panel, name, new Vector2(0, y), new Vector2(580, 40), key, 28f, Palette.Jade, TextAlign.Left);
        y += 42;
    }

    private static void Row(Scene scene, SceneObject panel, string name, ref float y, string whatKey, string doesKey)
    {
        // A long explanation takes a second line instead of running out of the panel; the rows are
        // laid out for the longest language, so a switch needs no new layout.
        var text = SceneKit.Strings(scene);
        var lines = 1;
        foreach (var language in GameLanguages.All)
            if (text.TableOf(language).TryGet(doesKey, out var does))
                lines = Math.Max(lines, Chat.ChatBoxUI.EstimateLines(does, SceneKit.MinFontSize, DoesWidth));
        var height = lines * 30f;
        var row = SceneKit.Node(scene, panel, name, new Vector2(0, y + height / 2 - 17), new Vector2(580, height));
        SceneKit.Text(scene, row, "What", new Vector2(-290 + 100, -height / 2 + 17), new Vector2(200, 34), whatKey, SceneKit.MinFontSize, Palette.Ink, TextAlign.Left);
        SceneKit.Text(scene, row, "Does", new Vector2(290 - DoesWidth / 2, 0), new Vector2(DoesWidth, height), doesKey, SceneKit.MinFontSize, Palette.InkSoft, TextAlign.Left).Wrap = true;
        y += height + 6;
    }
}
