using System.Numerics;
using Lingmu.Engine.Scenes;
using Lingmu.Game.Core;

namespace Lingmu.Game.Scenes;

/// <summary>The first scene: title and entry into the game (account forms join it later).</summary>
public static class LoginSceneBuilder
{
    public static void Build(Scene scene)
    {
        // The title screen already honours the player's stored switches; the game scene restores the rest.
        _GAME_.isOpenMusic = scene.Host.Prefs.GetInt("GAME_SETTING_MUSIC", 1) == 1;
        _GAME_.isOpenSound = scene.Host.Prefs.GetInt("GAME_SETTING_SOUND", 1) == 1;
        AudioSceneBuilder.Build(scene);
        SceneKit.Panel(scene, null, "Background", new Vector2(360, 640), new Vector2(SceneKit.CanvasWidth, SceneKit.CanvasHeight), Palette.Paper, art: "panel");
        SceneKit.Text(scene, null, "Title", new Vector2(360, 360), new Vector2(600, 160), "灵木", 120f, Palette.Ink);
        SceneKit.Text(scene, null, "Subtitle", new Vector2(360, 470), new Vector2(600, 60), "击木铸器 · 问道长生", 34f, Palette.InkSoft);
        var enter = SceneKit.Button(scene, null, "EnterGame", new Vector2(360, 900), new Vector2(320, 96), "进入游戏", Palette.Jade, 36f);
        enter.AddListener(() => scene.Host.Scenes.LoadScene(GameScenes.Game));
    }
}
