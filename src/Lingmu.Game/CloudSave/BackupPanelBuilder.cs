/*
 * Lays out the backup panel from top to bottom and hands each widget to the BackupView on it,
 * which fills in texts and adds the listeners. Build only creates and places: a running y gives
 * each block its position, and the confirmation box is a child panel that the view hides in its
 * Start.
 */
using System.Numerics;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Scenes;

namespace Lingmu.Game.CloudSave;

/// <summary>The backup panel, opened from the settings: the backup list with a restore button per row, export and import.</summary>
public static class BackupPanelBuilder
{
    /// <summary>
    /// The view shows no more backups than this; a larger number also needs a larger height in
    /// Build, as each row takes 72.
    /// </summary>
    public const int Rows = 8;

    public static SceneObject Build(Scene scene)
    {
        const float height = 1040f;
        var panel = GameSceneBuilder.PanelFrame(scene, "BackupPanel", "backup.title", height);
        var view = panel.AddComponent<BackupView>();
        // Starts at -520 + 130 = -390. The rows then run from -330 to 174, the two buttons stand
        // at 256 and the status line at 336, inside the half height of 520.
        var y = -height / 2 + 130;
        SceneKit.Text(scene, panel, "BackupHint", new Vector2(0, y), new Vector2(580, 40), "backup.hint", 22f, Palette.InkSoft);
        y += 60;
        // Both arrays share one index: the view shows backup i in row i and restores it with
        // button i, so they need equal lengths.
        view.rows = new Label[Rows];
        view.restoreButtons = new Button[Rows];
        for (var i = 0; i < Rows; i++)
        {
            view.rows[i] = SceneKit.PlainText(scene, panel, "Backup" + i, new Vector2(-70, y), new Vector2(440, 56), "", 24f, Palette.Ink, TextAlign.Left);
            view.restoreButtons[i] = SceneKit.Button(scene, panel, "Restore" + i, new Vector2(220, y), new Vector2(120, 56), "backup.restore", Palette.Jade, 24f);
            y += 72;
        }
        y += 10;
        view.exportButton = SceneKit.Button(scene, panel, "ExportSave", new Vector2(-140, y), new Vector2(240, 72), "backup.export", Palette.InkSoft, 28f);
        view.importButton = SceneKit.Button(scene, panel, "ImportSave", new Vector2(140, y), new Vector2(240, 72), "backup.import", Palette.InkSoft, 28f);
        y += 80;
        view.status = SceneKit.PlainText(scene, panel, "BackupStatus", new Vector2(0, y), new Vector2(600, 60), "", SceneKit.MinFontSize, Palette.InkSoft);

        // The question covers the list until it is answered.
        var confirm = SceneKit.Panel(scene, panel, "BackupConfirm", new Vector2(0, 0), new Vector2(600, 300), Palette.PaperDark, 24f);
        view.confirm = confirm.SceneObject;
        view.confirmText = SceneKit.PlainText(scene, confirm.SceneObject, "Question", new Vector2(0, -60), new Vector2(560, 140), "", 26f, Palette.Ink);
        view.confirmYes = SceneKit.Button(scene, confirm.SceneObject, "ConfirmYes", new Vector2(-120, 80), new Vector2(200, 76), "common.ok", Palette.Cinnabar, 30f);
        view.confirmNo = SceneKit.Button(scene, confirm.SceneObject, "ConfirmNo", new Vector2(120, 80), new Vector2(200, 76), "common.cancel", Palette.InkSoft, 30f);
        return panel;
    }
}
