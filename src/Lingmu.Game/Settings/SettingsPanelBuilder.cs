using System.Numerics;
using Lingmu.Engine.Media;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Localization;
using Lingmu.Game.Model;
using Lingmu.Game.Scenes;

namespace Lingmu.Game.Settings;

/// <summary>
/// The settings panel: music and sound switches, the player's own settings (volumes, text size,
/// calm effects, language) in a list of their own, the game speed, help, quit and log-out; the currency grants
/// for debugging only in a debug build or a run started with --debug.
/// </summary>
public static class SettingsPanelBuilder
{
    private const float RowHeight = 76f;
    private const float RowSpacing = 8f;

    public static SceneObject Build(Scene scene)
    {
        var settings = scene.Host.Services.Get<GameSettings>(nameof(SettingsPanelBuilder));
        var debug = MyDebug.ControlsShown(settings);
        var listHeight = PlayerRows * RowHeight + (PlayerRows - 1) * RowSpacing + 24f;
        // The log-out row adds 110 to the panel.
        var height = (debug ? 990f : 710f) + listHeight + 20f;
        var panel = GameSceneBuilder.PanelFrame(scene, "SettingsPanel", "settings.title", height);
        var y = -height / 2 + 160;

        Switch(scene, panel, "music", "settings.music", new Vector2(-150, y));
        Switch(scene, panel, "sound", "settings.sound", new Vector2(150, y));
        y += 50;

        BuildPlayerSettings(scene, panel, y + 10 + listHeight / 2, listHeight);
        y += listHeight + 80;

        SceneKit.Text(scene, panel, "SpeedTitle", new Vector2(-150, y), new Vector2(240, 60), "settings.speed", 30f, Palette.Ink);
        // One of the two shows at a time; enabling it sets its speed, so the visible one is the speed in force.
        var skip1 = SceneKit.Button(scene, panel, "skip1", new Vector2(130, y), new Vector2(220, 76), "settings.speed.normal", Palette.Jade, 30f);
        var skip2 = SceneKit.Button(scene, panel, "skip2", new Vector2(130, y), new Vector2(220, 76), "settings.speed.fast", Palette.Cinnabar, 30f);
        skip2.SceneObject.SetActive(false);
        skip1.SceneObject.AddComponent<Handle>();
        skip2.SceneObject.AddComponent<Handle>();
        skip1.AddListener(() => { skip1.SceneObject.SetActive(false); skip2.SceneObject.SetActive(true); });
        skip2.AddListener(() => { skip2.SceneObject.SetActive(false); skip1.SceneObject.SetActive(true); });
        y += 110;

        // Opens the help panel (the scene wires it to the panel switcher).
        SceneKit.Button(scene, panel, "Help", new Vector2(-130, y), new Vector2(240, 80), "settings.help", Palette.InkSoft, 30f);
        // Opens the backup panel (the scene wires it to the panel switcher).
        SceneKit.Button(scene, panel, "OpenBackups", new Vector2(130, y), new Vector2(240, 80), "settings.backups", Palette.Jade, 30f);
        y += 100;
        // Quitting from here runs the same orderly save as closing the window.
        var exit = SceneKit.Button(scene, panel, "ExitGame", new Vector2(0, y), new Vector2(360, 80), "settings.quit", Palette.InkSoft, 30f);
        exit.AddListener(exit.SceneObject.AddComponent<Handle>().ExitGame);
        y += 110;
        // Ends the session; the scene's account control wires it.
        SceneKit.Button(scene, panel, "LogoutButton", new Vector2(0, y), new Vector2(360, 80), "settings.logout", Palette.Cinnabar, 30f);
        y += 110;

        if (debug)
            BuildDebug(scene, panel, y);
        return panel;
    }

    private const int PlayerRows = 5;

    // The player's own settings: one list that scrolls when it outgrows its place (a row added later,
    // large text), so the rest of the panel keeps its layout.
    private static void BuildPlayerSettings(Scene scene, SceneObject panel, float centreY, float height)
    {
        var back = SceneKit.Panel(scene, panel, "PlayerSettingsList", new Vector2(0, centreY), new Vector2(600, height), Palette.PaperShade.WithAlpha(0.45f), 18f);
        back.RaycastTarget = false;
        var content = SceneKit.Node(scene, back.SceneObject, "PlayerSettingsRows", Vector2.Zero, new Vector2(600, height));
        var scroll = back.SceneObject.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.Spacing = RowSpacing;

        var view = back.SceneObject.AddComponent<PlayerSettingsView>();
        (view.musicVolume, view.musicValue) = VolumeRow(scene, content, "MusicVolume", "settings.music.volume");
        (view.soundVolume, view.soundValue) = VolumeRow(scene, content, "SoundVolume", "settings.sound.volume");

        var sizes = Row(scene, content, "TextSizeRow");
        SceneKit.Text(scene, sizes, "Caption", new Vector2(-200, 0), new Vector2(170, 60), "settings.textsize", 28f, Palette.Ink, TextAlign.Left);
        view.textSizes = new Button[PlayerSettings.TextSizes.Length];
        for (var i = 0; i < view.textSizes.Length; i++)
        {
            var percent = PlayerSettings.TextSizes[i];
            view.textSizes[i] = SceneKit.PlainButton(scene, sizes, "TextSize" + percent, new Vector2(-30 + i * 120, 0), new Vector2(110, 60), percent + "%", Palette.InkSoft, 26f);
        }
        view.selected = Palette.Jade;
        view.unselected = Palette.InkWash;

        var calm = Row(scene, content, "ReduceMotionRow");
        var toggleNode = SceneKit.Node(scene, calm, "ReduceMotion", new Vector2(-30, 0), new Vector2(520, 60));
        view.reduceMotion = toggleNode.AddComponent<Toggle>();
        SceneKit.Text(scene, toggleNode, "Label", new Vector2(30, 0), new Vector2(440, 60), "settings.calm", 28f, Palette.Ink, TextAlign.Left);

        // Each language in its own name, so a player who cannot read the current one still finds theirs.
        var languages = Row(scene, content, "LanguageRow");
        SceneKit.Text(scene, languages, "Caption", new Vector2(-200, 0), new Vector2(170, 60), "settings.language", 28f, Palette.Ink, TextAlign.Left);
        view.languages = new Button[GameLanguages.All.Length];
        for (var i = 0; i < view.languages.Length; i++)
        {
            var code = GameLanguages.Code(GameLanguages.All[i]);
            view.languages[i] = SceneKit.Button(scene, languages, "Language_" + code, new Vector2(0 + i * 180, 0), new Vector2(170, 60), "language." + code, Palette.InkSoft, 26f);
        }
        scroll.LayoutNow();
        view.Refresh();
    }

    private static SceneObject Row(Scene scene, SceneObject content, string name) =>
        SceneKit.Node(scene, content, name, Vector2.Zero, new Vector2(580, RowHeight));

    private static (Slider Slider, Label Value) VolumeRow(Scene scene, SceneObject content, string name, string caption)
    {
        var row = Row(scene, content, name + "Row");
        SceneKit.Text(scene, row, "Caption", new Vector2(-200, 0), new Vector2(170, 60), caption, 28f, Palette.Ink, TextAlign.Left);
        // The grip area is taller than the bar, so the bar is easy to catch.
        var node = SceneKit.Node(scene, row, name, new Vector2(50, 0), new Vector2(300, 60));
        var back = SceneKit.Panel(scene, node, "Back", Vector2.Zero, new Vector2(300, 22), Palette.PaperShade, 11f);
        back.RaycastTarget = false;
        var fill = SceneKit.Panel(scene, back.SceneObject, "Fill", Vector2.Zero, new Vector2(300, 22), Palette.Jade, 11f);
        fill.RaycastTarget = false;
        var slider = node.AddComponent<Slider>();
        slider.SetRange(0, 100);
        slider.Fill = fill;
        slider.Value = 100;
        node.AddComponent<SliderHandle>().Step = 5;
        var value = SceneKit.PlainText(scene, row, name + "Value", new Vector2(245, 0), new Vector2(80, 60), "100", 28f, Palette.Ink);
        return (slider, value);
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
        SceneKit.Text(scene, panel, "DebugTitle", new Vector2(0, y), new Vector2(560, 50), "settings.debug.title", 28f, Palette.InkSoft);
        y += 80;
        void Grant(string name, string key, float x, CurrentType type, int count, Color color)
        {
            EventValue[] payload = [EventValue.Of(type), count];
            var button = SceneKit.Button(scene, panel, name, new Vector2(x, y), new Vector2(180, 72), "", color, 28f);
            SceneKit.Bind(SceneKit.Caption(button), key, () => [count]);
            button.AddListener(() => EventManager.FireEvent("CreateCoinJewlPower", payload));
        }
        Grant("DebugCoins", "settings.debug.coins", -195, CurrentType.铜币, 100, Palette.Gold);
        Grant("DebugJewels", "settings.debug.jewels", 0, CurrentType.仙玉, 10, Palette.Jade);
        Grant("DebugPower", "settings.debug.power", 195, CurrentType.战力, 10, Palette.Cinnabar);
        y += 90;
        var myDebug = SceneKit.Node(scene, panel, "MyDebug", new Vector2(0, y), new Vector2(560, 72)).AddComponent<MyDebug>();
        Button One(string name, string key, float x, Color color)
        {
            var button = SceneKit.Button(scene, myDebug.SceneObject, name, new Vector2(x, 0), new Vector2(180, 72), "", color, 28f);
            SceneKit.Bind(SceneKit.Caption(button), key, () => [1]);
            return button;
        }
        One("AddCoin", "settings.debug.coins", -195, Palette.Gold).AddListener(myDebug.AddCoin);
        One("AddJewel", "settings.debug.jewels", 0, Palette.Jade).AddListener(myDebug.AddJewel);
        One("AddPower", "settings.debug.power", 195, Palette.Cinnabar).AddListener(myDebug.AddPower);
    }
}
