using System.Numerics;
using Lingmu.Engine.Media;
using Lingmu.Engine.Particles;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Effects;
using Lingmu.Game.Equipment;
using Lingmu.Game.Progression;

namespace Lingmu.Game.Scenes;

/// <summary>
/// The main screen's idle loop: the figure beside the tree, the strike button, the experience
/// bar under the level caption, the waiting pieces and the pop-up with the comparison view.
/// </summary>
public static class IdleSceneBuilder
{
    /// <summary>Strikes per sequence.</summary>
    public const int StrikeCount = 3;

    private static readonly Vector2[] HitPoints = [new(-34, 130), new(-28, 70), new(-40, 190)];

    /// <param name="tree">The tree picture; strike effects become its children.</param>
    /// <param name="levelText">The level caption.</param>
    public static IdleScene Build(Scene scene, SceneObject tree, Label levelText)
    {
        var idle = new IdleScene();
        BuildFigure(scene, tree, idle);
        BuildExpBar(scene, levelText, idle);
        BuildForge(scene, idle);
        return idle;
    }

    /// <summary>
    /// The pop-up after a forge (backdrop, token, comparison view) and the decision. Built after the
    /// main screen's other buttons, so it lies above all of them.
    /// </summary>
    public static void BuildPopUp(Scene scene, IdleScene idle)
    {
        var newWeapon = idle.newWeapon;
        var template = idle.template;
        var tipBg = SceneKit.Panel(scene, null, "TipBackdrop", new Vector2(360, 640), new Vector2(SceneKit.CanvasWidth, SceneKit.CanvasHeight), Palette.Shade);
        var token = SceneKit.Panel(scene, null, "WeaponToken", new Vector2(360, 700), new Vector2(96, 96), Palette.Gold, art: ArtKeys.Token);
        token.RaycastTarget = false;
        // Off from the start: a press in the scene's first frame, before the pop-up starts, must reach the screen.
        tipBg.SceneObject.SetActive(false);
        token.SceneObject.SetActive(false);
        Transform Point(string name, float x, float y) => SceneKit.Node(scene, null, name, new Vector2(x, y), Vector2.Zero).Transform;
        var points = new[] { Point("TipPoint0", 200, 400), Point("TipPoint1", 520, 420), Point("TipPoint2", 360, 330) };

        var view = ComparisonViewBuilder.Build(scene, newWeapon);
        var tip = scene.CreateObject("UITip").AddComponent<UITip>();
        tip.tipBg = tipBg.SceneObject;
        tip.createWeaponTip = token.SceneObject;
        tip.targetPoints = points;
        tip.weaponTip = view.SceneObject;
        tip.Opening += () => view.SetOpening(true);
        tip.Opened += () => view.SetOpening(false);
        idle.uiTip = tip;
        idle.tipView = view;
        // A new level brings its own base record: the stats follow at once.
        idle.levelCtrl.LevelAdvanced += view.CallUpdatePlayerParam;

        var ctrl = scene.CreateObject("WeaponCtrl").AddComponent<WeaponCtrl>();
        ctrl.newWeapon = newWeapon;
        ctrl.tipView = view;
        ctrl.tipBg = tipBg.SceneObject;
        idle.weaponCtrl = ctrl;
        ctrl.template = template;
        // Where the waiting count shows: the note shows only once no piece waits.
        var closedNote = SceneKit.PlainText(scene, null, "ClosedDecisionNote", new Vector2(360, 292), new Vector2(620, 40), "", 26f, Palette.Jade);
        closedNote.SceneObject.SetActive(false);
        ctrl.closedNote = closedNote;
        var waiting = SceneKit.PlainButton(scene, null, "WaitingBadge", new Vector2(360, 292), new Vector2(260, 56), "", Palette.Gold, 24f);
        waiting.AddListener(ctrl.ShowWaiting);
        waiting.SceneObject.SetActive(false);
        scene.CreateObject("WaitingCount").AddComponent<WaitingCount>().Bind(newWeapon, view.SceneObject, tipBg.SceneObject, waiting);
        // Escape puts the decision off: the piece waits, and the waiting badge brings it back.
        var later = view.SceneObject.AddComponent<KeyCommand>();
        later.Key = "Escape";
        later.Run = () =>
        {
            // Not while it pops open: the pop-up would open again over nothing.
            if (!view.useButton!.Interactable)
                return;
            view.SceneObject.SetActive(false);
            tipBg.SceneObject.SetActive(false);
        };
        view.useButton!.AddListener(ctrl.UseNewWeapon);
        view.decomposeButton!.AddListener(ctrl.DeposeNewWeapon);
    }

    private static void BuildFigure(Scene scene, SceneObject tree, IdleScene idle)
    {
        for (var i = 0; i < StrikeCount; i++)
        {
            var holder = SceneKit.Node(scene, tree, "Hit" + i, HitPoints[i], new Vector2(40, 40));
            var sparks = holder.CreateChild("Sparks");
            var effect = sparks.AddComponent<ParticleEffect>();
            effect.ArtKey = ArtKeys.HitSpark;
            effect.Color = Palette.Gold;
            effect.MinDuration = 0.16f;
            effect.MaxDuration = 0.3f;
            effect.Spread = 110f;
            effect.MinSize = 22f;
            effect.MaxSize = 38f;
            effect.CompleteOnQuit = false;
            effect.SetBurstCount(0, 18);
            sparks.SetActive(false);
        }

        var figure = SceneKit.Node(scene, null, "Figure", new Vector2(200, 800), new Vector2(260, 320));
        var poses = new SceneObject[3];
        for (var i = 0; i < poses.Length; i++)
        {
            var pose = SceneKit.Panel(scene, figure, "Pose" + i, Vector2.Zero, new Vector2(260, 320), Color.White, art: ArtKeys.Strike(i));
            pose.RaycastTarget = false;
            pose.SceneObject.SetActive(i == 0);
            poses[i] = pose.SceneObject;
        }
        var rest = SceneKit.Panel(scene, figure, "Rest", Vector2.Zero, new Vector2(260, 320), Color.White, art: ArtKeys.Rest);
        rest.RaycastTarget = false;
        rest.SceneObject.SetActive(false);

        // The strike writes its own caption while it runs, and shows this key's text again when it rests.
        var strike = SceneKit.Button(scene, null, "StrikeButton", new Vector2(360, 1068), new Vector2(280, 108), "idle.strike", Palette.Cinnabar, 42f);
        strike.SceneObject.AddComponent<KeyShortcut>().Key = "Space";
        SceneKit.Text(scene, null, "StrikeHint", new Vector2(360, 1004), new Vector2(420, 30), "idle.strike.hint", SceneKit.MinFontSize, Palette.InkSoft);
        var attack = scene.CreateObject("AttackTree").AddComponent<AttackTree>();
        attack.tree = tree;
        attack.clickBtn = strike;
        attack.caption = strike.SceneObject.GetChild(0).RequireComponent<Label>();
        attack.attackBehaviour = poses;
        attack.restBehaviour = [rest.SceneObject];
        attack.count = StrikeCount;
        idle.attackTree = attack;
        idle.strikeButton = strike;

        idle.openBag = SceneKit.Button(scene, null, "OpenBag", new Vector2(112, 1068), new Vector2(160, 92), "idle.bag", Palette.Jade, 32f);
        // Wired to the tribulation by the overlay (DuJieButtonCtrl), which also writes its caption.
        idle.duJieButton = SceneKit.PlainButton(scene, null, "DuJieButton", new Vector2(608, 1068), new Vector2(160, 92), SceneKit.Strings(scene)["idle.dujie"], Palette.InkSoft, 32f);
        idle.figure = figure;
    }

    private static void BuildExpBar(Scene scene, Label levelText, IdleScene idle)
    {
        var group = SceneKit.Node(scene, null, "ExpBar", new Vector2(360, 222), new Vector2(640, 80));
        var seal = SceneKit.Button(scene, group, "LevelSeal", new Vector2(-288, 0), new Vector2(72, 72), "idle.seal", Palette.Jade, 34f);
        var back = SceneKit.Panel(scene, group, "ExpBack", new Vector2(-5, 0), new Vector2(450, 34), Palette.PaperShade, 17f);
        back.RaycastTarget = false;
        var fill = SceneKit.Panel(scene, back.SceneObject, "ExpFill", Vector2.Zero, new Vector2(450, 34), Palette.Jade, 17f);
        fill.RaycastTarget = false;
        var slider = back.SceneObject.AddComponent<Slider>();
        slider.Fill = fill;
        var light = SceneKit.Panel(scene, back.SceneObject, "ExpLight", new Vector2(-255, 0), new Vector2(60, 44), Color.White.WithAlpha(0.8f), art: ArtKeys.Glow);
        light.RaycastTarget = false;
        // The bar writes its numbers; this is the first text.
        var text = SceneKit.PlainText(scene, back.SceneObject, "ExpText", Vector2.Zero, new Vector2(450, 34), SceneKit.Strings(scene).Format("idle.exp", 0, 0), 22f, Palette.Ink);
        var tip = SceneKit.PlainText(scene, group, "ExpTip", new Vector2(-5, -36), new Vector2(300, 40), "", 28f, Palette.Jade);

        var bar = scene.CreateObject("ExpBarCtrl").AddComponent<ExpBarCtrl>();
        bar.bar = slider;
        bar.text = text;
        bar.effect = light;
        bar.tip = tip;
        bar.levelUpEffectGroup = new LevelUpEffectGroup { obj = seal };
        idle.expBar = bar;

        var level = scene.CreateObject("LevelCtrl").AddComponent<LevelCtrl>();
        level.textPlayerLevel = levelText;
        idle.levelCtrl = level;
    }

    private static void BuildForge(Scene scene, IdleScene idle)
    {
        // Waiting pieces: children of an invisible holder, oldest first; the template stays off.
        var newWeapon = SceneKit.Node(scene, null, "newWeapon", new Vector2(360, 960), Vector2.Zero);
        var template = SceneKit.Node(scene, null, "WeaponTemplate", Vector2.Zero, Vector2.Zero);
        template.AddComponent<WeaponData>();
        template.SetActive(false);
        idle.newWeapon = newWeapon;
        idle.template = template;

        var scanner = scene.CreateObject("ImageDirectoryScanner").AddComponent<ImageDirectoryScanner>();
        var forge = scene.CreateObject("CreateWeapon").AddComponent<CreateWeapon>();
        forge.template = template;
        forge.newWeapon = newWeapon;
        forge.imageDirectoryScanner = scanner;
        idle.createWeapon = forge;
    }
}
