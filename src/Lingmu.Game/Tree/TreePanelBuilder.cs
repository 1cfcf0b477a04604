using System.Numerics;
using GameData;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Equipment;
using Lingmu.Game.Persistence;
using Lingmu.Game.Scenes;

namespace Lingmu.Game.Tree;

/// <summary>The spirit tree's panel, opened by pressing the tree; the strike button keeps striking.</summary>
public static class TreePanelBuilder
{
    public static void Build(Scene scene, PanelSwitcher switcher)
    {
        const float height = 940;
        var panel = GameSceneBuilder.PanelFrame(scene, "TreePanel", "tree.title", height);
        // Hidden before the view is added, so it wakes wired and fills in when first opened.
        panel.SetActive(false);
        var view = panel.AddComponent<SpiritTreeView>();
        view.levelText = SceneKit.PlainText(scene, panel, "TreeLevel", new Vector2(0, -height / 2 + 130), new Vector2(560, 50), "", 34f, Palette.Jade);
        SceneKit.Text(scene, panel, "TreeOddsNote", new Vector2(0, -height / 2 + 180), new Vector2(560, 40), "tree.odds.note", 30f, Palette.InkSoft);
        var top = -height / 2 + 240;
        SceneKit.Text(scene, panel, "OddsHeadRarity", new Vector2(-180, top), new Vector2(180, 44), "tree.odds.rarity", 30f, Palette.InkSoft);
        SceneKit.Text(scene, panel, "OddsHeadNow", new Vector2(20, top), new Vector2(180, 44), "tree.odds.now", 30f, Palette.InkSoft);
        SceneKit.Text(scene, panel, "OddsHeadNext", new Vector2(200, top), new Vector2(180, 44), "tree.odds.next", 30f, Palette.InkSoft);
        var rarities = SpiritTree.Rarities;
        view.nowTexts = new Label[rarities.Count];
        view.nextTexts = new Label[rarities.Count];
        for (var i = 0; i < rarities.Count; i++)
        {
            var y = top + 56 + i * 52;
            var colour = RarityColors.Of(rarities[i]);
            var band = SceneKit.Panel(scene, panel, "OddsRow" + i, new Vector2(0, y), new Vector2(560, 46), i % 2 == 0 ? Palette.PaperDark : Palette.Paper, 12f);
            band.RaycastTarget = false;
            SceneKit.Text(scene, band.SceneObject, "Rarity", new Vector2(-180, 0), new Vector2(180, 44), Localization.GameText.NamePrefix + rarities[i], 30f, colour);
            view.nowTexts[i] = SceneKit.PlainText(scene, band.SceneObject, "Now", new Vector2(20, 0), new Vector2(180, 44), "", 30f, colour);
            view.nextTexts[i] = SceneKit.PlainText(scene, band.SceneObject, "Next", new Vector2(200, 0), new Vector2(180, 44), "", 30f, colour);
        }
        // The view writes the price into the caption.
        view.upgradeButton = SceneKit.PlainButton(scene, panel, "UpgradeTree", new Vector2(0, height / 2 - 130), new Vector2(380, 88), "", Palette.Gold, 32f);
        view.affordable = Palette.Gold;
        view.unaffordable = Palette.InkWash;
        // The forge draws by the new level from the next piece on.
        if (scene.Find("CreateWeapon")?.GetComponent<CreateWeapon>() is { } forge)
            view.Upgraded += forge.SetTreeLevel;
        view.message = SceneKit.PlainText(scene, panel, "TreeMessage", new Vector2(0, height / 2 - 58), new Vector2(580, 40), "", 30f, Palette.Cinnabar);

        // Beside the trunk, what the tree is and that pressing it leads somewhere.
        var tables = new DataTableStore(scene.Host.Services.Get<GameTables>());
        tables.Load();
        var stored = SpiritTree.StoredLevel(scene.Host.Services.Get<PlayerProgress>(), tables);
        var hint = SceneKit.PlainText(scene, null, "TreeHint", new Vector2(505, 890), new Vector2(300, 44), "", 30f, Palette.Jade);
        var strings = SceneKit.Strings(scene);
        var shownLevel = stored;
        var bound = SceneKit.Bind(hint, HintKey(shownLevel), () => HintArgs(strings, tables, shownLevel))!;
        view.Upgraded += level =>
        {
            shownLevel = level;
            bound.Key = HintKey(level);
        };

        // The tree itself opens the panel, and gives a little under the press.
        var tree = scene.Find("Tree")!;
        tree.RequireComponent<Image>().RaycastTarget = true;
        tree.AddComponent<Effects.BtnEffect>().value = 0.98f;
        switcher.Add(panel, tree.AddComponent<Button>());
    }

    /// <summary>The line beside the trunk for a tree level, in the current language.</summary>
    public static string Hint(Localization.GameText text, DataTableStore tables, int level) =>
        text.Format(HintKey(level), HintArgs(text, tables, level));

    private static string HintKey(int level) => level <= 0 ? "tree.hint.none" : "tree.hint.level";

    private static object?[] HintArgs(Localization.GameText text, DataTableStore tables, int level) =>
        level <= 0 ? [] : [SpiritTree.LevelName(tables, level, text)];
}
