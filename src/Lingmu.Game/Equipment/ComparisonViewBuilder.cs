/*
 * Lays out the comparison of two pieces and wires the widgets into a WeaponTipView. Build makes
 * the panel, two columns and the decision buttons, assigns them to the view's fields and returns
 * the view with its root hidden; it adds no button listeners itself. PieceWidgets fills one column
 * and is shared with the bag's detail popup, so a change to its layout shows in both places. The
 * texts it creates are empty, and only the new piece's column gets markers.
 */
using System.Numerics;
using Lingmu.Engine.Media;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Scenes;

namespace Lingmu.Game.Equipment;

/// <summary>The comparison view: the equipped piece on the left, the new one on the right, the two decisions below.</summary>
public static class ComparisonViewBuilder
{
    public static WeaponTipView Build(Scene scene, SceneObject newWeapon)
    {
        var panel = SceneKit.Panel(scene, null, "WeaponTip", new Vector2(360, 640), new Vector2(660, 820), Palette.Paper, 28f, art: ArtKeys.Panel);
        var root = panel.SceneObject;
        SceneKit.Text(scene, root, "Title", new Vector2(0, -350), new Vector2(560, 60), "compare.title", 40f, Palette.Ink);

        // Columns 300 wide centred at -160 and 160 span -310 to -10 and 10 to 310, which leaves a
        // gap of 20 for the divider inside the 660 panel.
        var oldColumn = SceneKit.Node(scene, root, "OldWeapon", new Vector2(-160, -30), new Vector2(300, 560));
        var newColumn = SceneKit.Node(scene, root, "NewWeapon", new Vector2(160, -30), new Vector2(300, 560));
        SceneKit.Text(scene, root, "OldCaption", new Vector2(-160, -290), new Vector2(280, 40), "compare.old", 26f, Palette.InkSoft);
        SceneKit.Text(scene, root, "NewCaption", new Vector2(160, -290), new Vector2(280, 40), "compare.new", 26f, Palette.Cinnabar);
        // Sits at the centre of the old column, over the same area as that piece's widgets, so the
        // two are meant to be shown in turn.
        var hint = SceneKit.Text(scene, root, "EmptySlot", new Vector2(-160, -30), new Vector2(280, 80), "compare.empty", 26f, Palette.InkWash);
        SceneKit.Panel(scene, root, "Divider", new Vector2(0, -30), new Vector2(3, 520), Palette.InkWash.WithAlpha(0.4f)).RaycastTarget = false;

        var view = root.AddComponent<WeaponTipView>();
        view.newWeapon = newWeapon;
        view.oldWeaponUIObj = oldColumn;
        view.newWeaponUIObj = newColumn;
        view.oldWeaponViewUI = PieceWidgets(scene, oldColumn, markers: false);
        view.newWeaponViewUI = PieceWidgets(scene, newColumn, markers: true);
        view.emptySlotHint = hint.SceneObject;

        // Filled with the shown piece's own value when the view fills.
        view.decomposeHint = SceneKit.PlainText(scene, root, "DecomposeHint", new Vector2(0, 252), new Vector2(600, 36), "", 22f, Palette.InkSoft);
        // The rows below the columns are tightly packed: the hint above ends at 270, the buttons
        // run from 272 to 364, the note starts at 367 and the panel ends at 410.
        view.useButton = SceneKit.Button(scene, root, "UseButton", new Vector2(-150, 318), new Vector2(240, 92), "compare.use", Palette.Jade, 36f);
        view.decomposeButton = SceneKit.Button(scene, root, "DecomposeButton", new Vector2(150, 318), new Vector2(240, 92), "compare.decompose", Palette.Cinnabar, 36f);
        // Under the decisions: a replaced piece's value, or why a decision was not stored.
        view.note = SceneKit.PlainText(scene, root, "DecisionNote", new Vector2(0, 384), new Vector2(620, 34), "", 24f, Palette.Jade);
        view.note.SceneObject.SetActive(false);
        root.SetActive(false);
        return view;
    }

    /// <summary>Icon in its rarity frame, then name, slot and level, the four base values and the two attributes.</summary>
    public static WeaponViewUI PieceWidgets(Scene scene, SceneObject column, bool markers)
    {
        // Offsets are from the column's centre and run from -246, the frame's top, to 247, the
        // last line's bottom. That barely fits the bag's 500-high detail, so another line needs a
        // taller popup there.
        var frame = SceneKit.Panel(scene, column, "Frame", new Vector2(0, -180), new Vector2(132, 132), Color.White, art: ArtKeys.Frame);
        frame.RaycastTarget = false;
        var icon = SceneKit.Panel(scene, frame.SceneObject, "Icon", Vector2.Zero, new Vector2(104, 104), Color.White);
        icon.RaycastTarget = false;
        Label Line(string name, float y, float size, Color color) =>
            SceneKit.PlainText(scene, column, name, new Vector2(0, y), new Vector2(280, 38), "", size, color);
        // The type box ends at -4 and the rarity box starts at 4, with their texts aligned towards
        // each other.
        var ui = new WeaponViewUI
        {
            frame = frame,
            icon = icon,
            name = Line("Name", -90, 30, Palette.Ink),
            // Slot and rarity meet at the centre with a gap, whatever the length of either word.
            type = SceneKit.PlainText(scene, column, "Type", new Vector2(-68, -50), new Vector2(128, 38), "", 24, Palette.InkSoft, TextAlign.Right),
            rarity = SceneKit.PlainText(scene, column, "Rarity", new Vector2(68, -50), new Vector2(128, 38), "", 24, Palette.InkSoft, TextAlign.Left),
            level = Line("Level", -18, 24, Palette.InkSoft),
            atk = Line("Atk", 30, 26, Palette.Ink),
            heal = Line("Heal", 68, 26, Palette.Ink),
            defense = Line("Defense", 106, 26, Palette.Ink),
            speed = Line("Speed", 144, 26, Palette.Ink),
            atkParamValue = Line("AtkParam", 192, 24, Palette.Jade),
            defenseParamValue = Line("DefenseParam", 228, 24, Palette.Jade),
        };
        // Description and value share one label for each attribute, so writing to one field
        // replaces what the other wrote.
        ui.atkParamDes = ui.atkParamValue;
        ui.defenseParamDes = ui.defenseParamValue;
        if (markers)
        {
            // Just the four base values get an arrow. Each is a child of its label and stays
            // inside it, reaching 125 of the 140 half width, and starts hidden.
            foreach (var label in (ReadOnlySpan<Label>)[ui.atk, ui.heal, ui.defense, ui.speed])
            {
                var marker = SceneKit.Panel(scene, label.SceneObject, "Marker", new Vector2(112, 0), new Vector2(26, 26), Palette.Jade, art: ArtKeys.ArrowUp);
                marker.RaycastTarget = false;
                marker.SceneObject.SetActive(false);
            }
        }
        return ui;
    }
}
