/*
 * Builds the bag panel in code: title, close button, hint, a grid with one cell per WeaponType
 * value and a single detail popup. Each cell gets its own WeaponData, GridDataView and button, but
 * the views share one detail object and one set of widgets, so the popup holds one piece at a
 * time. Build ends by handing the grid to idle's weaponCtrl and tipView and the panel to the
 * switcher, so idle must have both set before the call.
 */
using System.Numerics;
using Lingmu.Engine.Media;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Model;
using Lingmu.Game.Scenes;

namespace Lingmu.Game.Equipment;

/// <summary>The equipment grid: one cell per slot with icon, rarity frame and level; a tap opens the piece's details.</summary>
public static class BagPanelBuilder
{
    public static SceneObject Build(Scene scene, PanelSwitcher switcher, IdleScene idle)
    {
        const float height = 900f;
        var panel = SceneKit.Panel(scene, null, "BagPanel", new Vector2(360, 640), new Vector2(640, height), Palette.Paper, 28f, art: ArtKeys.Panel).SceneObject;
        SceneKit.Text(scene, panel, "Title", new Vector2(0, -height / 2 + 56), new Vector2(560, 64), "bag.title", 40f, Palette.Ink);
        SceneKit.PlainButton(scene, panel, "ClosePanel", new Vector2(262, -height / 2 + 56), new Vector2(72, 72), "×", Palette.InkSoft, 34f);
        var grid = SceneKit.Node(scene, panel, "WeaponGrid", new Vector2(0, -20), new Vector2(600, 600));
        SceneKit.Text(scene, panel, "BagHint", new Vector2(0, 370), new Vector2(560, 40), "bag.hint", 24f, Palette.InkSoft);

        // Behind the detail and over the rest of the screen: a click anywhere but on the detail closes it too.
        var outside = SceneKit.Panel(scene, panel, "EquipDetailOutside", Vector2.Zero, new Vector2(SceneKit.CanvasWidth, SceneKit.CanvasHeight), Palette.Shade.WithAlpha(0f)).SceneObject;
        var detail = SceneKit.Panel(scene, panel, "EquipDetail", Vector2.Zero, new Vector2(300, 500), Palette.PaperDark, 20f, art: ArtKeys.Panel);
        var detailUi = ComparisonViewBuilder.PieceWidgets(scene, detail.SceneObject, markers: false);
        var closeDetail = detail.SceneObject.AddComponent<Button>();
        closeDetail.AddListener(() => detail.SceneObject.SetActive(false));
        closeDetail.SceneObject.AddComponent<KeyShortcut>().Key = "Escape";
        outside.AddComponent<Button>().AddListener(() => detail.SceneObject.SetActive(false));
        panel.AddComponent<ShownWith>().Bind(outside, detail.SceneObject);

        var host = scene.Host;
        var slots = Enum.GetValues<WeaponType>();
        for (var i = 0; i < slots.Length; i++)
        {
            // Four cells a row, 150 apart across and 200 apart down: index 5 is column 1, row 1,
            // at (-75, -10). The index is the position in the enum's value order, while the cell's
            // name carries the slot's own number.
            var position = new Vector2(-225 + i % 4 * 150, -210 + i / 4 * 200);
            var cellImage = SceneKit.Panel(scene, grid, "Cell" + (int)slots[i], position, new Vector2(136, 176), Palette.PaperDark, 16f);
            var cell = cellImage.SceneObject;
            var data = cell.AddComponent<WeaponData>();
            data.weapon.weaponType = slots[i];
            // The slot's name is the cell's own text, so it stays on an empty cell; a piece's frame covers it.
            var slotName = cell.AddComponent<Label>();
            // The text key ends in the enum member's name, so renaming a member also needs its
            // text entry renamed.
            SceneKit.Bind(slotName, Localization.GameText.NamePrefix + slots[i]);
            slotName.FontSize = 26f;
            slotName.Color = Palette.InkWash;
            var frame = SceneKit.Panel(scene, cell, "Frame", new Vector2(0, -14), new Vector2(124, 124), Color.White, art: ArtKeys.Frame);
            // The frame and icon cover much of the cell; without raycasts they leave the tap to
            // the cell's button.
            frame.RaycastTarget = false;
            var icon = SceneKit.Panel(scene, frame.SceneObject, "Icon", Vector2.Zero, new Vector2(98, 98), Color.White);
            icon.RaycastTarget = false;
            var level = SceneKit.PlainText(scene, cell, "Level", new Vector2(0, 64), new Vector2(130, 30), "", 22f, Palette.Ink);
            var view = cell.AddComponent<GridDataView>();
            view.viewUIObj = detail.SceneObject;
            view.icon = icon;
            view.frame = frame;
            view.levelBadge = level;
            view.slotName = slotName;
            view.weaponData = data;
            view.weaponViewUI = detailUi;
            // view is declared inside the loop, so each listener keeps its own cell's view; the
            // pointer position is read at the tap, not here.
            cell.AddComponent<Button>().AddListener(() => view.Tap(host.Pointer.Position, SceneKit.CanvasWidth));
        }
        // Order matters: each call moves its object to the end, so the detail finishes above the
        // outside layer and its own clicks aren't swallowed.
        outside.SetAsLastSibling();
        detail.SceneObject.SetAsLastSibling();
        outside.SetActive(false);
        detail.SceneObject.SetActive(false);

        idle.weaponCtrl.gridGroup = grid;
        idle.tipView.weaponGridGroup = grid;
        switcher.Add(panel, idle.openBag);
        return panel;
    }
}
