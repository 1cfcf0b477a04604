using System.Numerics;
using Lingmu.Engine.Media;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Model;

namespace Lingmu.Game.Scenes;

/// <summary>
/// The settings panel: music and sound switches, the game speed, help, quit and log-out; the currency
/// grants for debugging only in a debug build or a run started with --debug.
/// </summary>
public static class SettingsPanelBuilder
{
    public static SceneObject Build(Scene scene)
    {
        var settings = scene.Host.Services.TryGet<GameSettings>() ?? new GameSettings();
        var debug = MyDebug.ControlsShown(settings);
        var height = debug ? 990f : 710f;
        var panel = GameSceneBuilder.PanelFrame(scene, "SettingsPanel", "设置", height);
        var y = -height / 2 + 160;

        Switch(scene, panel, "music", "音乐", new Vector2(-150, y));
        Switch(scene, panel, "sound", "音效", new Vector2(150, y));
        y += 110;

        SceneKit.Text(scene, panel, "SpeedTitle", new Vector2(-150, y), new Vector2(240, 60), "游戏速度", 30f, Palette.Ink);
        // One of the two shows at a time; enabling it sets its speed, so the visible one is the speed in force.
        var skip1 = SceneKit.Button(scene, panel, "skip1", new Vector2(130, y), new Vector2(220, 76), "正常 ×1", Palette.Jade, 30f);
        var skip2 = SceneKit.Button(scene, panel, "skip2", new Vector2(130, y), new Vector2(220, 76), "加速 ×2", Palette.Cinnabar, 30f);
        skip2.SceneObject.SetActive(false);
        skip1.SceneObject.AddComponent<Handle>();
        skip2.SceneObject.AddComponent<Handle>();
        skip1.AddListener(() => { skip1.SceneObject.SetActive(false); skip2.SceneObject.SetActive(true); });
        skip2.AddListener(() => { skip2.SceneObject.SetActive(false); skip1.SceneObject.SetActive(true); });
        y += 110;

        // Opens the help panel (the scene wires it to the panel switcher).
        SceneKit.Button(scene, panel, "Help", new Vector2(-130, y), new Vector2(240, 80), "帮助", Palette.InkSoft, 30f);
        // Opens the backup panel (the scene wires it to the panel switcher).
        SceneKit.Button(scene, panel, "OpenBackups", new Vector2(130, y), new Vector2(240, 80), "存档备份", Palette.Jade, 30f);
        y += 100;
        // Quitting from here runs the same orderly save as closing the window.
        var exit = SceneKit.Button(scene, panel, "ExitGame", new Vector2(0, y), new Vector2(360, 80), "退出游戏", Palette.InkSoft, 30f);
        exit.AddListener(exit.SceneObject.AddComponent<Handle>().ExitGame);
        y += 110;
        // Ends the session; the scene's account control wires it.
        SceneKit.Button(scene, panel, "LogoutButton", new Vector2(0, y), new Vector2(360, 80), "退出登录", Palette.Cinnabar, 30f);
        y += 110;

        if (debug)
            BuildDebug(scene, panel, y);
        return panel;
    }

    private static void Switch(Scene scene, SceneObject panel, string name, string caption, Vector2 position)
    {
        var node = SceneKit.Node(scene, panel, name, position, new Vector2(200, 64));
        var toggle = node.AddComponent<Toggle>();
        toggle.SetIsOnWithoutNotify(true);
        SceneKit.Text(scene, node, "Label", new Vector2(30, 0), new Vector2(130, 60), caption, 32f, Palette.Ink, TextAlign.Left);
        var handle = node.AddComponent<Handle>();
        toggle.ValueChanged += _ => handle.ChangeValue();
    }

    private static void BuildDebug(Scene scene, SceneObject panel, float y)
    {
        SceneKit.Text(scene, panel, "DebugTitle", new Vector2(0, y), new Vector2(560, 50), "调试：发放货币", 28f, Palette.InkSoft);
        y += 80;
        void Grant(string name, string caption, float x, CurrentType type, int count, Color color)
        {
            EventValue[] payload = [EventValue.Of(type), count];
            SceneKit.Button(scene, panel, name, new Vector2(x, y), new Vector2(180, 72), caption, color, 28f)
                .AddListener(() => EventManager.FireEvent("CreateCoinJewlPower", payload));
        }
        Grant("DebugCoins", "铜币 +100", -195, CurrentType.铜币, 100, Palette.Gold);
        Grant("DebugJewels", "仙玉 +10", 0, CurrentType.仙玉, 10, Palette.Jade);
        Grant("DebugPower", "战力 +10", 195, CurrentType.战力, 10, Palette.Cinnabar);
        y += 90;
        var myDebug = SceneKit.Node(scene, panel, "MyDebug", new Vector2(0, y), new Vector2(560, 72)).AddComponent<MyDebug>();
        SceneKit.Button(scene, myDebug.SceneObject, "AddCoin", new Vector2(-195, 0), new Vector2(180, 72), "铜币 +1", Palette.Gold, 28f).AddListener(myDebug.AddCoin);
        SceneKit.Button(scene, myDebug.SceneObject, "AddJewel", new Vector2(0, 0), new Vector2(180, 72), "仙玉 +1", Palette.Jade, 28f).AddListener(myDebug.AddJewel);
        SceneKit.Button(scene, myDebug.SceneObject, "AddPower", new Vector2(195, 0), new Vector2(180, 72), "战力 +1", Palette.Cinnabar, 28f).AddListener(myDebug.AddPower);
    }
}
