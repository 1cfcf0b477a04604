/*
 * Assembles the main game screen when the scene registered in GameScenes loads. Build makes the
 * objects in drawing order, later ones above earlier ones: backdrop and tree, bars and idle
 * controls, then the shade, the panels and the hint bubble. References made on the way are handed
 * on: the counters to the currency effects and PlayerData, the panels with their opening buttons
 * to the PanelSwitcher, the idle scene to the pop-up, bag and overlay. Several pieces are found by
 * object name, so a lookup must follow the builder that makes its object.
 */
using System.Numerics;
using Lingmu.Engine.Media;
using Lingmu.Engine.Particles;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Accounts;
using Lingmu.Game.Adventure;
using Lingmu.Game.CloudSave;
using Lingmu.Game.Combat;
using Lingmu.Game.Core;
using Lingmu.Game.Currency;
using Lingmu.Game.Effects;
using Lingmu.Game.Equipment;
using Lingmu.Game.FirstSteps;
using Lingmu.Game.Help;
using Lingmu.Game.Online;
using Lingmu.Game.Settings;
using Lingmu.Game.SignIn;
using Lingmu.Game.Tree;

namespace Lingmu.Game.Scenes;

/// <summary>
/// The main scene. The bootstrap comes first: it restores the global state when created, before
/// any other component of the scene exists.
/// </summary>
public static class GameSceneBuilder
{
    /// <summary>The role panel's stats by object name; each caption's key is "role.stat." and the name.</summary>
    private static readonly string[] StatNames =
        ["atk", "hp", "df", "sp", "jy", "bj", "lj", "sb", "fj", "xx", "kjy", "kbj", "klj", "ksb", "kfj", "kxx"];

    public static void Build(Scene scene)
    {
        scene.CreateObject("GameManage").AddComponent<GameManage>();
        var sync = scene.CreateObject("SyncData").AddComponent<SyncData>();
        AudioSceneBuilder.Build(scene);

        SceneKit.Panel(scene, null, "Background", new Vector2(360, 640), new Vector2(SceneKit.CanvasWidth, SceneKit.CanvasHeight), Palette.Paper, art: ArtKeys.Panel);
        AmbienceBuilder.Build(scene);
        var tree = SceneKit.Panel(scene, null, "Tree", new Vector2(360, 640), new Vector2(720, 640), Palette.Ink, art: ArtKeys.Tree);
        // The picture covers much of the middle of the screen, so it must not take presses meant
        // for other things there.
        tree.RaycastTarget = false;
        // The caption is formatted here from the level and realm in _GAME_, so the bootstrap must
        // have restored them by now.
        var levelText = SceneKit.PlainText(scene, null, "LevelText", new Vector2(360, 150), new Vector2(600, 70), LevelCaption(SceneKit.Strings(scene)), 44f, Palette.Ink);
        // What the cloud save brought down or kept, for a few seconds.
        var cloudNotice = SceneKit.PlainText(scene, null, "CloudNotice", new Vector2(330, 278), new Vector2(520, 40), "", 22f, Palette.InkSoft);
        sync.notice = cloudNotice;

        // Needed before the currencies, whose particles fly to places inside these counters'
        // pills.
        var counters = BuildTopBar(scene);
        BuildCurrencies(scene, tree.SceneObject, counters);
        BuildCloudIcon(scene, sync);

        // Children are placed from the bar's centre: OpenRole at -230 stands at canvas x 130,
        // OpenSettings at 230 at x 590.
        var nav = SceneKit.Node(scene, null, "BottomBar", new Vector2(360, 1205), new Vector2(720, 130));
        SceneKit.Panel(scene, nav, "BottomBarBack", Vector2.Zero, new Vector2(700, 112), Palette.PaperDark.WithAlpha(0.92f), 24f).RaycastTarget = false;
        var openRole = SceneKit.Button(scene, nav, "OpenRole", new Vector2(-230, 0), new Vector2(200, 84), "nav.role", Palette.Jade, 32f);
        // GameKeys binds S to this object name and passes over a name it can't find, so a rename
        // here drops the shortcut without an error.
        var openSignIn = SceneKit.Button(scene, nav, "OpenSignIn", new Vector2(0, 0), new Vector2(200, 84), "nav.signin", Palette.Cinnabar, 32f);
        var openSettings = SceneKit.Button(scene, nav, "OpenSettings", new Vector2(230, 0), new Vector2(200, 84), "nav.settings", Palette.InkSoft, 32f);

        // Made before the shade, so an open panel's shade covers the idle controls; its pop-up is
        // built separately further down, to lie above the shade.
        var idle = IdleSceneBuilder.Build(scene, tree.SceneObject, levelText);
        BattlePanelBuilder.BuildFightButton(scene);
        AdventurePanelBuilder.BuildOpener(scene);

        // Its place in the order matters: above the main screen built so far, below the panels
        // that follow. It starts hidden and is handed to the switcher.
        var shade = SceneKit.Panel(scene, null, "Shade", new Vector2(360, 640), new Vector2(SceneKit.CanvasWidth, SceneKit.CanvasHeight), Palette.Shade);
        var switcher = scene.CreateObject("Panels").AddComponent<PanelSwitcher>();
        switcher.shade = shade.SceneObject;
        shade.SceneObject.SetActive(false);

        var playerData = scene.CreateObject("PlayerData").AddComponent<PlayerData>();
        // PlayerData gets the counters in the order BuildTopBar returns them: coin, jewel, shop
        // balance, power.
        playerData.viewTextGroup2 = counters;
        var role = BuildRolePanel(scene, playerData);
        var signIn = SignInPanelBuilder.Build(scene, out var checkSignIn);
        var settings = SettingsPanelBuilder.Build(scene);
        switcher.Add(role, openRole);
        switcher.Add(signIn, openSignIn);
        switcher.Add(settings, openSettings);
        // The buttons that open backups and help lie inside the settings panel, so that panel must
        // exist first and keep these two object names.
        switcher.Add(BackupPanelBuilder.Build(scene), settings.FindDescendant("OpenBackups")!.RequireComponent<Button>());
        switcher.Add(HelpPanelBuilder.Build(scene), settings.FindDescendant("Help")!.RequireComponent<Button>());
        // 修 by the experience bar opens the role panel, where the cultivation shows.
        scene.Find("LevelSeal")?.GetComponent<Button>()?.AddListener(() => switcher.Open(role));
        OnlineColumnBuilder.Build(scene, switcher);
        TreePanelBuilder.Build(scene, switcher);
        BattlePanelBuilder.Build(scene);
        IdleSceneBuilder.BuildPopUp(scene, idle);
        BagPanelBuilder.Build(scene, switcher, idle);
        OverlayBuilder.Build(scene, idle);
        AdventurePanelBuilder.Build(scene, switcher);
        switcher.Opened += panel =>
        {
            // Opened is raised with the panel concerned, so the sign-in check runs when that panel
            // opens and not for the others.
            if (panel == signIn)
                checkSignIn.Check();
        };
        QuitConfirmBuilder.Build(scene, nav);
        var account = scene.CreateObject("AccountControl").AddComponent<AccountControl>();
        // Both controls are looked up by name after their panels are built; one that is not found
        // leaves its field null instead of stopping the build.
        account.logoutButton = settings.FindDescendant("LogoutButton")?.GetComponent<Button>();
        account.chatInput = scene.Find("ChatInput")?.GetComponent<TextInput>();
        // Last, so the hint bubble lies above everything it points at.
        FirstStepsBuilder.Build(scene);
        // Binding looks the buttons up by name (B presses OpenBag, for example), so it comes after
        // the builders: a button made later would get no key.
        GameKeys.Bind(scene);
        SceneKit.AddPressEffects(scene);
    }

    /// <summary>Level and realm as the player reads them, e.g. "1级·炼气期".</summary>
    public static string LevelCaption(Localization.GameText text) =>
        text.Format("level.caption", _GAME_.PLAYER_LEVEL_CUR, text.Name(_GAME_.PLAYER_CULTIVATION_CUR ?? ""));

    /// <returns>The counters coin, jewel, coinOnPayView, power.</returns>
    private static Label[] BuildTopBar(Scene scene)
    {
        // The pills are 210 wide and centred at 125, 360 and 595 on the canvas, which leaves 25
        // between neighbours and 20 at each side of the screen.
        var bar = SceneKit.Node(scene, null, "TopBar", new Vector2(360, 56), new Vector2(720, 90));
        Label Counter(string name, string art, float x, Color tint)
        {
            var pill = SceneKit.Panel(scene, bar, name + "Pill", new Vector2(x, 0), new Vector2(210, 64), Palette.PaperDark, 32f);
            pill.RaycastTarget = false;
            // The icon is added before the number, and BuildCurrencies picks a child of the pill
            // by index, so another child or a changed order here moves the particles' target.
            SceneKit.Panel(scene, pill.SceneObject, name + "Icon", new Vector2(-72, 0), new Vector2(48, 48), tint, art: art).RaycastTarget = false;
            return SceneKit.PlainText(scene, pill.SceneObject, name, new Vector2(22, 0), new Vector2(140, 56), "0", 30f, Palette.Ink, TextAlign.Left);
        }
        var coin = Counter("coin", ArtKeys.CoinSpark, -235, Palette.Gold);
        var jewel = Counter("jewel", ArtKeys.JewelSpark, 0, Palette.Jade);
        var power = Counter("power", ArtKeys.PowerSpark, 235, Palette.Cinnabar);
        // The shop's balance line; the shop view fills in around it later.
        var shopBalance = SceneKit.PlainText(scene, null, "coinOnPayView", new Vector2(360, 300), new Vector2(300, 50), "0", 28f, Palette.Ink);
        shopBalance.SceneObject.SetActive(false);
        // Callers use fixed indexes, so the order must hold: power is 3, because the shop balance
        // takes 2.
        return [coin, jewel, shopBalance, power];
    }

    /// <summary>The cloud save's mark under the right end of the currencies, with its reason line to its left.</summary>
    private static void BuildCloudIcon(Scene scene, SyncData sync)
    {
        // Between the top bar and the level caption, clear of both.
        var back = SceneKit.Panel(scene, null, "CloudIcon", new Vector2(676, 114), new Vector2(72, 44), Palette.InkWash, 22f);
        var sign = SceneKit.PlainText(scene, back.SceneObject, "Sign", Vector2.Zero, new Vector2(72, 44), SceneKit.Strings(scene)["cloud.sign"], 28f, Palette.Paper);
        // Right-aligned against the mark: the line is 470 wide around x 400 and ends at 635, while
        // the mark begins at 640.
        var line = SceneKit.PlainText(scene, null, "CloudReason", new Vector2(400, 104), new Vector2(470, 30), "", SceneKit.MinFontSize, Palette.InkSoft, TextAlign.Right);
        back.SceneObject.AddComponent<Button>();
        var icon = back.SceneObject.AddComponent<CloudIcon>();
        icon.sync = sync;
        icon.back = back;
        icon.sign = sign;
        icon.line = line;
    }

    private static void BuildCurrencies(Scene scene, SceneObject source, Label[] counters)
    {
        var currencies = scene.CreateObject("CreateCoinJewlPower");
        // The effects start from the tree's place. Copying the local position is enough because
        // both objects are made without a parent.
        currencies.Transform.LocalPosition = source.Transform.LocalPosition;
        var component = currencies.AddComponent<CreateCoinJewlPower>();
        ParticleEffect Effect(string name, string art, Color color, Label counter)
        {
            var obj = currencies.CreateChild(name);
            var effect = obj.AddComponent<ParticleEffect>();
            effect.ArtKey = art;
            effect.Color = color;
            // The target is a child of the counter's pill, so the counter passed must have a
            // parent. The shop balance, made without one, would not do.
            effect.Target = counter.SceneObject.Parent!.GetChild(1).Transform;
            return effect;
        }
        component.coin = Effect("coin", ArtKeys.CoinSpark, Palette.Gold, counters[0]);
        component.jewel = Effect("jewel", ArtKeys.JewelSpark, Palette.Jade, counters[1]);
        // Index 3, not 2, which is the shop balance outside the top bar.
        component.power = Effect("power", ArtKeys.PowerSpark, Palette.Cinnabar, counters[3]);
    }

    /// <summary>A panel with its title (a key) and close button.</summary>
    internal static SceneObject PanelFrame(Scene scene, string name, string titleKey, float height)
    {
        var panel = SceneKit.Panel(scene, null, name, new Vector2(360, 640), new Vector2(640, height), Palette.Paper, 28f, art: ArtKeys.Panel);
        SceneKit.Text(scene, panel.SceneObject, "Title", new Vector2(0, -height / 2 + 56), new Vector2(560, 64), titleKey, 40f, Palette.Ink);
        SceneKit.PlainButton(scene, panel.SceneObject, "ClosePanel", new Vector2(262, -height / 2 + 56), new Vector2(72, 72), "×", Palette.InkSoft, 34f);
        return panel.SceneObject;
    }

    /// <summary>
    /// Lays two views of equal size on the same spot, the stats and their details, of which one is
    /// active at a time. The labels go to PlayerData, which writes the values.
    /// </summary>
    private static SceneObject BuildRolePanel(Scene scene, PlayerData playerData)
    {
        var panel = PanelFrame(scene, "RolePanel", "role.title", 900);
        var main = SceneKit.Node(scene, panel, "RoleStats", new Vector2(0, 20), new Vector2(600, 720));
        var detail = SceneKit.Node(scene, panel, "RoleDetail", new Vector2(0, 20), new Vector2(600, 720));
        detail.SetActive(false);
        var strings = SceneKit.Strings(scene);
        // Two labels for each stat, side by side: stat i has its value line at 2i and its detail
        // line at 2i + 1, so "hp" (1) takes 2 and 3. PlayerData receives the array in this layout.
        var labels = new Label[StatNames.Length * 2];
        for (var i = 0; i < StatNames.Length; i++)
        {
            var name = StatNames[i];
            // The player data writes each line with its value; the caption is the first text.
            var caption = strings["role.stat." + name];
            // Base stats and chances on the left, resistances on the right.
            var column = i < 10 ? -150f : 150f;
            var row = i < 10 ? i : i - 10;
            // Rows are 66 apart in both columns. For "klj" (index 12) the column is 150 and the
            // row 2, so y is -320 + 132 = -188. The six resistances end at y 10, and the fold
            // button takes the next row, at 76.
            var position = new Vector2(column, -320 + row * 66);
            labels[i * 2] = SceneKit.PlainText(scene, main, name, position, new Vector2(280, 56), caption, 30f, i < 4 ? Palette.Ink : Palette.InkSoft, TextAlign.Left);
            labels[i * 2 + 1] = SceneKit.PlainText(scene, detail, name + "Des", position, new Vector2(280, 56), caption, 28f, Palette.Jade, TextAlign.Left);
        }
        playerData.viewTextGroup = labels;
        // A child of the panel itself and not of either view, so it stays in sight when the
        // details are switched on.
        playerData.realmBonusText = SceneKit.PlainText(scene, panel, "RealmBonus", new Vector2(0, 340), new Vector2(560, 44), "", 28f, Palette.Cinnabar);
        // The resistances fold away behind an arrow; the list opens folded.
        var fold = SceneKit.PlainButton(scene, main, "FoldResists", new Vector2(150, -320 + 6 * 66), new Vector2(200, 56), "", Palette.InkSoft, 26f);
        SceneKit.Text(scene, fold.SceneObject, "Caption", new Vector2(-20, 0), new Vector2(120, 50), "role.resists", 26f, Palette.Paper);
        var arrow = SceneKit.PlainText(scene, fold.SceneObject, "Arrow", new Vector2(55, 0), new Vector2(40, 40), "▶", 24f, Palette.Paper);
        var ellipsis = fold.SceneObject.AddComponent<EllipsisCtrl>();
        ellipsis.itemObj = main;
        // Indexes of the children of RoleStats. The stat labels were added to it first, so 10 to
        // 15 are "kjy" to "kxx"; the fold button came after them as 16 and stays outside the range
        // it folds. Something added before the labels would shift it.
        ellipsis.startItemIndex = 10;
        ellipsis.endItemIndex = StatNames.Length - 1;
        ellipsis.arrow = arrow.SceneObject;
        fold.AddListener(ellipsis.ChangeView);
        // Below the realm line, clear of it at every text size.
        var toggle = SceneKit.Button(scene, panel, "RoleDetailTab", new Vector2(0, 400), new Vector2(220, 70), "role.details", Palette.Jade, 30f);
        toggle.AddListener(() =>
        {
            var showDetail = !detail.ActiveSelf;
            detail.SetActive(showDetail);
            main.SetActive(!showDetail);
            // The caption names the view the next press brings, so it reads "role.overview" while
            // the details show. Setting the key, not the text, leaves the wording to the string
            // tables.
            SceneKit.Caption(toggle).SceneObject.RequireComponent<Localization.LocalizedText>().Key = showDetail ? "role.overview" : "role.details";
        });
        return panel;
    }
}
