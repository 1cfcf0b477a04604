using System.Numerics;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;

namespace Lingmu.Game.Scenes;

/// <summary>
/// Escape on the main screen with nothing open asks 退出游戏？ before quitting; 确定 quits as the
/// settings' 退出游戏 does, 取消 or Escape again goes back.
/// </summary>
public static class QuitConfirmBuilder
{
    /// <param name="screen">An object of the main screen that every panel and pop-up covers (the bottom bar).</param>
    public static SceneObject Build(Scene scene, SceneObject screen)
    {
        var popup = SceneKit.Panel(scene, null, "QuitConfirm", new Vector2(360, 640), new Vector2(SceneKit.CanvasWidth, SceneKit.CanvasHeight), Palette.Shade).SceneObject;
        var box = SceneKit.Panel(scene, popup, "QuitBox", Vector2.Zero, new Vector2(480, 300), Palette.Paper, 28f, art: ArtKeys.Panel).SceneObject;
        SceneKit.Text(scene, box, "QuitQuestion", new Vector2(0, -60), new Vector2(420, 70), "quit.question", 40f, Palette.Ink);
        var yes = SceneKit.Button(scene, box, "QuitYes", new Vector2(-110, 70), new Vector2(190, 84), "common.ok", Palette.Cinnabar, 32f);
        var no = SceneKit.Button(scene, box, "QuitNo", new Vector2(110, 70), new Vector2(190, 84), "common.cancel", Palette.Jade, 32f);
        no.SceneObject.AddComponent<KeyShortcut>().Key = "Escape";
        yes.AddListener(yes.SceneObject.AddComponent<Handle>().ExitGame);
        no.AddListener(() => popup.SetActive(false));
        popup.SetActive(false);

        var ask = screen.AddComponent<KeyCommand>();
        ask.Key = "Escape";
        ask.Run = () =>
        {
            popup.SetActive(true);
            popup.SetAsLastSibling();
        };
        return popup;
    }
}
