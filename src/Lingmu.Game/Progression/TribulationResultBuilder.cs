using System.Numerics;
using Lingmu.Engine.Scenes;
using Lingmu.Game.Scenes;

namespace Lingmu.Game.Progression;

/// <summary>The tribulation's end: the outcome and the realm's gain, over a shade, until 收下 is pressed; and the 渡劫 button's control.</summary>
public static class TribulationResultBuilder
{
    public static DuJieButtonCtrl Build(Scene scene, IdleScene idle, DuJieCreator creator)
    {
        var root = SceneKit.Node(scene, null, "DuJieResult", new Vector2(360, 640), new Vector2(SceneKit.CanvasWidth, SceneKit.CanvasHeight));
        // The shade takes the presses meant for what lies under it.
        SceneKit.Panel(scene, root, "DuJieResultShade", Vector2.Zero, new Vector2(SceneKit.CanvasWidth, SceneKit.CanvasHeight), Palette.Shade);
        var panel = SceneKit.Panel(scene, root, "DuJieResultPanel", new Vector2(0, -40), new Vector2(600, 500), Palette.Paper, 28f, art: ArtKeys.Panel);
        var title = SceneKit.PlainText(scene, panel.SceneObject, "DuJieResultTitle", new Vector2(0, -150), new Vector2(540, 80), "", 52f, Palette.Cinnabar);
        var text = SceneKit.PlainText(scene, panel.SceneObject, "DuJieResultText", new Vector2(0, -50), new Vector2(540, 50), "", 34f, Palette.Ink);
        SceneKit.Text(scene, panel.SceneObject, "DuJieResultGainCaption", new Vector2(0, 20), new Vector2(540, 40), "dujie.gain", 26f, Palette.InkSoft);
        var bonus = SceneKit.PlainText(scene, panel.SceneObject, "DuJieResultBonus", new Vector2(0, 70), new Vector2(540, 50), "", 32f, Palette.Jade);
        // Shown only when a 破境丹 doubled the gain.
        var pill = SceneKit.PlainText(scene, panel.SceneObject, "DuJieResultPill", new Vector2(0, 114), new Vector2(540, 34), "", 24f, Palette.Cinnabar);
        pill.Wrap = true;
        pill.SceneObject.SetActive(false);
        var close = SceneKit.Button(scene, panel.SceneObject, "DuJieResultClose", new Vector2(0, 176), new Vector2(220, 80), "common.collect", Palette.Jade, 34f);
        root.SetActive(false);

        // Under the row of main buttons, where nothing else is written.
        var note = SceneKit.PlainText(scene, null, "DuJieNote", new Vector2(360, 1132), new Vector2(640, 32), "", 24f, Palette.Cinnabar);
        note.SceneObject.SetActive(false);

        var ctrl = scene.CreateObject("DuJieButtonCtrl").AddComponent<DuJieButtonCtrl>();
        ctrl.button = idle.duJieButton;
        ctrl.caption = idle.duJieButton.SceneObject.GetChild(0).RequireComponent<Engine.Ui.Label>();
        ctrl.creator = creator;
        ctrl.expBar = idle.expBar;
        ctrl.resultPanel = root;
        ctrl.resultTitle = title;
        ctrl.resultText = text;
        ctrl.resultBonus = bonus;
        ctrl.resultPill = pill;
        ctrl.resultClose = close;
        ctrl.note = note;
        return ctrl;
    }
}
