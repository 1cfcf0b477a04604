/*
 * Lays out the adventure's place list and absence summary, and connects the list to the main
 * screen. Build takes the opener button, creates the panel with its AdventureView, and registers
 * both with the PanelSwitcher, whose Opened event then refreshes the view. The summary stands
 * outside the switcher: it is a full-canvas overlay, built hidden, with its own OfflineSummary
 * component. Labels filled at run time start empty here, and the components hold references to
 * them.
 */
using System.Numerics;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Scenes;

namespace Lingmu.Game.Adventure;

/// <summary>
/// The adventure: the 历练 button of the main screen, the place list it opens, and the summary of
/// an absence that shows over everything at the start. Build it after the other views.
/// </summary>
public static class AdventurePanelBuilder
{
    /// <summary>
    /// Sizes the view's arrays and the panel's layout together: each further row needs 132 more
    /// panel height to keep the status line inside.
    /// </summary>
    public const int Rows = 5;

    /// <summary>The main screen's 历练 button, built with the screen's other buttons so the battle view covers it.</summary>
    public static Button BuildOpener(Scene scene) =>
        SceneKit.Button(scene, null, "OpenAdventure", new Vector2(112, 968), new Vector2(160, 84), "adventure.open", Palette.Jade, 32f);

    public static void Build(Scene scene, PanelSwitcher switcher)
    {
        // An opener built earlier through BuildOpener is found by its object name, so the name
        // must stay the same in both places; without one, it is built here.
        var opener = scene.Find("OpenAdventure")?.GetComponent<Button>() ?? BuildOpener(scene);
        var panel = BuildPlaces(scene, out var view);
        switcher.Add(panel, opener);
        // Opened reports whichever panel was opened, so the others are filtered out.
        switcher.Opened += opened =>
        {
            if (opened == panel)
                view.Refresh();
        };
        BuildSummary(scene);
    }

    private static SceneObject BuildPlaces(Scene scene, out AdventureView view)
    {
        const float height = 940f;
        var panel = GameSceneBuilder.PanelFrame(scene, "AdventurePanel", "adventure.title", height);
        view = panel.AddComponent<AdventureView>();
        // Positions count from the panel's centre: the hint sits at -470 + 130 = -340, the rows at
        // -250, -118, 14, 146 and 278, and the status line at 410 + 6 = 416, with the panel's edge
        // at 470.
        var y = -height / 2 + 130;
        SceneKit.Text(scene, panel, "AdventureHint", new Vector2(0, y), new Vector2(600, 44), "adventure.hint", 30f, Palette.InkSoft);
        y += 90;
        view.names = new Label[Rows];
        view.rates = new Label[Rows];
        view.choose = new Button[Rows];
        for (var i = 0; i < Rows; i++)
        {
            // Object names count from 1, the view's arrays from 0. A height of 118 at a step of
            // 132 leaves 14 between rows.
            var row = SceneKit.Panel(scene, panel, "Place" + (i + 1), new Vector2(0, y), new Vector2(600, 118), Palette.PaperDark, 18f);
            row.RaycastTarget = false;
            view.names[i] = SceneKit.PlainText(scene, row.SceneObject, "PlaceName", new Vector2(-95, -24), new Vector2(380, 48), "", 34f, Palette.Ink, TextAlign.Left);
            view.rates[i] = SceneKit.PlainText(scene, row.SceneObject, "PlaceRate", new Vector2(-95, 26), new Vector2(380, 44), "", 30f, Palette.InkSoft, TextAlign.Left);
            view.choose[i] = SceneKit.PlainButton(scene, row.SceneObject, "AdventurePlace" + (i + 1), new Vector2(215, 0), new Vector2(150, 76), "", Palette.Jade, 30f);
            y += 132;
        }
        view.status = SceneKit.PlainText(scene, panel, "AdventureStatus", new Vector2(0, y + 6), new Vector2(600, 48), "", 30f, Palette.Jade);
        return panel;
    }

    private static void BuildSummary(Scene scene)
    {
        var root = SceneKit.Panel(scene, null, "OfflineSummary", new Vector2(360, 640), new Vector2(SceneKit.CanvasWidth, SceneKit.CanvasHeight), Palette.Shade).SceneObject;
        var card = SceneKit.Panel(scene, root, "OfflineCard", Vector2.Zero, new Vector2(620, 760), Palette.Paper, 28f, art: ArtKeys.Panel).SceneObject;
        // The component sits on an object of its own, not on the overlay, so hiding the overlay
        // does not deactivate it.
        var summary = scene.CreateObject("Adventure").AddComponent<OfflineSummary>();
        summary.panel = root;
        SceneKit.Text(scene, card, "Title", new Vector2(0, -310), new Vector2(560, 64), "adventure.summary.title", 40f, Palette.Ink);
        Label Line(string name, float y, float size, Engine.Media.Color color) =>
            SceneKit.PlainText(scene, card, name, new Vector2(0, y), new Vector2(580, 48), "", size, color);
        summary.away = Line("OfflineAway", -220, 32f, Palette.Ink);
        summary.place = Line("OfflinePlace", -160, 30f, Palette.InkSoft);
        summary.exp = Line("OfflineExp", -70, 38f, Palette.Jade);
        summary.coins = Line("OfflineCoins", -10, 38f, Palette.Gold);
        summary.pieces = Line("OfflinePieces", 60, 30f, Palette.Ink);
        summary.cap = Line("OfflineCap", 120, 30f, Palette.Cinnabar);
        summary.status = Line("OfflineStatus", 180, 30f, Palette.Cinnabar);
        summary.close = SceneKit.Button(scene, card, "OfflineSummaryClose", new Vector2(0, 290), new Vector2(260, 88), "common.collect", Palette.Cinnabar, 34f);
        // Hidden last, once the component holds the overlay in its panel field and can reach it
        // from there.
        root.SetActive(false);
    }
}
