/*
 * Builds the scene objects of a battle and wires them to the components that run it; no fight
 * logic runs here. Build makes the pre-fight card first, then the full-screen FightArea with bars,
 * units, effects and result panels, and last the controllers on FightSystem, which take references
 * to what was built before them. The private helpers each make one piece and return the object or
 * label that the wiring needs. Several references are found by node name or child index, so names
 * and creation order inside the helpers are part of the contract with Build.
 */
using System.Numerics;
using Lingmu.Engine.Animation;
using Lingmu.Engine.Audio;
using Lingmu.Engine.Media;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Effects;
using Lingmu.Game.Model;
using Lingmu.Game.Scenes;

namespace Lingmu.Game.Combat;

/// <summary>
/// The battle: the fight button on the main screen, and the battle view over everything with
/// both teams, their health bars, hit effect, floating tips, start banner and result screen.
/// The components that must hear events before the first battle live on "FightSystem", which
/// stays active; the view itself is hidden until a battle is set up.
/// </summary>
public static class BattlePanelBuilder
{
    /// <summary>
    /// Canvas coordinates, mirrored about the centre line x = 360: 360 - 170 and 360 + 170. Unit
    /// turns them into positions relative to the fight area.
    /// </summary>
    public static readonly Vector2 PlayerSpot = new(190, 760);
    public static readonly Vector2 EnemySpot = new(530, 760);

    /// <summary>What the bars hold before the first setup fills them from the two teams.</summary>
    public const double TeamHealth = 400;

    /// <summary>The fight button of the main screen; build it with the main screen, under the panels.</summary>
    public static Button BuildFightButton(Scene scene) =>
        SceneKit.Button(scene, null, "FightButton", new Vector2(608, 968), new Vector2(160, 84), "battle.fight", Palette.Cinnabar, 32f);

    /// <summary>The battle view, over everything built before it.</summary>
    public static void Build(Scene scene)
    {
        // Reuses the main screen's button if there is one. Otherwise it is made now, before the
        // card and the fight area, so that both lie over it.
        var fightButton = scene.Find("FightButton")?.GetComponent<Button>() ?? BuildFightButton(scene);

        var system = scene.CreateObject("FightSystem");
        system.AddComponent<EnemyCreator>();
        // A root object of its own, not a child of the fight area, so it can be shown while the
        // area is hidden. Being built earlier, it lies under the area.
        var card = StageCard(scene);

        var area = SceneKit.Panel(scene, null, "FightArea", new Vector2(360, 640), new Vector2(SceneKit.CanvasWidth, SceneKit.CanvasHeight), Color.White, art: ArtKeys.FightBackdrop).SceneObject;
        SceneKit.Text(scene, area, "FightTitle", new Vector2(0, -520), new Vector2(600, 60), "battle.title", 44f, Palette.Ink);

        // Bar returns the caption label, not the bar. The BarCtrl is reached further down through
        // the caption's parent.
        var playerBar = Bar(scene, area, "PlayerBar", TeamType.玩家, new Vector2(-175, -420), Palette.Jade, "battle.us");
        var enemyBar = Bar(scene, area, "EnemyBar", TeamType.敌人, new Vector2(175, -420), Palette.Cinnabar, captionKey: null);

        var player = Unit(scene, area, "player", PlayerSpot, FightFigures.Cultivator, flip: false, scale: 1.3f);
        var playerPet = Unit(scene, area, "playerPet", PlayerSpot + new Vector2(-90, 120), FightFigures.SpiritFox, flip: false, scale: 1f);
        var enemy = Unit(scene, area, "enemy", EnemySpot, FightFigures.Demon, flip: true, scale: 1.3f);
        var enemyPet = Unit(scene, area, "enemyPet", EnemySpot + new Vector2(90, 120), FightFigures.ShadowWolf, flip: true, scale: 1f);

        // Where attackers stop, in front of each side.
        var playerSpot = Spot(scene, area, "playerBeAttackPos", player, TeamType.玩家, new Vector2(150, 10));
        // The offsets point inwards, towards the opponent: the player's spot comes to x = -170 +
        // 150 = -20 and the enemy's to x = 170 - 150 = 20, both at y = 130.
        var enemySpot = Spot(scene, area, "enemyBeAttackPos", enemy, TeamType.敌人, new Vector2(-150, 10));

        // The hit effect sits in a scaled frame so its two fixed spots land over the two sides.
        var effectRoot = SceneKit.Node(scene, area, "FightEffectRoot", new Vector2(0, 137), new Vector2(10, 10));
        // Everything below this node is tripled, positions included: the 60 by 60 image shows as
        // 180 by 180, and FightEffect.OverEnemy counts in units of three canvas units.
        effectRoot.Transform.LocalScale = new Vector2(3f, 3f);
        var hitImage = SceneKit.Panel(scene, effectRoot, "HitEffect", FightEffect.OverEnemy, new Vector2(60, 60), Color.White, art: ArtKeys.FrameOf(ArtKeys.FightHit, 0));
        hitImage.RaycastTarget = false;
        // Image and frame player both start switched off, so no hit shows before the first blow;
        // FightEffect gets the player as commonAttack below.
        hitImage.Enabled = false;
        var hit = hitImage.SceneObject.AddComponent<PlayPic>();
        hit.sprites = [ArtKeys.FrameOf(ArtKeys.FightHit, 0), "fight_hit_1", "fight_hit_2", "fight_hit_3"];
        hit.rate = 0.3f;
        hit.id = "FightHit";
        hit.Enabled = false;
        hitImage.Enabled = false;

        // As large as the canvas and centred on it, so tips placed under it use the same
        // coordinates as the fight area. It holds the template and is also the TipQueue's target.
        var tips = SceneKit.Node(scene, area, "FightTips", Vector2.Zero, new Vector2(SceneKit.CanvasWidth, SceneKit.CanvasHeight));
        var tipTemplate = TipTemplate(scene, tips);

        var bannerRoot = SceneKit.Node(scene, area, "StartTipRoot", new Vector2(0, -120), new Vector2(SceneKit.CanvasWidth, 160));
        // Starts out of view on the left: its right edge is at -910 + 360 = -550, while the canvas
        // ends at -360 from the centre.
        var banner = SceneKit.Panel(scene, bannerRoot, "startTip", new Vector2(-910, 0), new Vector2(720, 150), Palette.Cinnabar.WithAlpha(0.92f)).SceneObject;
        SceneKit.Text(scene, banner, "Text", Vector2.Zero, new Vector2(700, 140), "battle.start", 64f, Palette.Paper);
        banner.SetActive(false);
        banner.AddComponent<Handle>();

        var bg = SceneKit.Panel(scene, area, "ResultBg", Vector2.Zero, new Vector2(SceneKit.CanvasWidth, SceneKit.CanvasHeight), Palette.Shade).SceneObject;
        var win = ResultPanel(scene, bg, "win", "battle.victory", "battle.victory.line", Palette.Jade, 340f);
        // Taller than the win panel because it also holds the comparison table.
        var lose = ResultPanel(scene, bg, "lose", "battle.defeat", "battle.defeat.line", Palette.InkSoft, 560f);
        var compare = CompareCells(scene, lose);
        var leave = SceneKit.Button(scene, bg, "LeaveFight", new Vector2(0, 330), new Vector2(260, 88), "battle.back", Palette.Ink, 34f);
        // The stage writes the count; this is the first text.
        var pill = SceneKit.PlainButton(scene, area, "UsePill", new Vector2(0, 470), new Vector2(300, 84), "", Palette.Jade, 30f);
        // Escape acts as this button, so leaving by key and by click take the same path.
        leave.SceneObject.AddComponent<KeyShortcut>().Key = "Escape";

        // The controllers sit on FightSystem and not in the area, because hiding the area at the
        // end would take them with it.
        var turns = system.AddComponent<TurnHandle>();
        // The caption is a direct child of the bar's frame, and the frame carries the BarCtrl.
        // Putting another node between them would break this lookup.
        turns.playerBar = playerBar.SceneObject.Parent!.RequireComponent<BarCtrl>();
        turns.enemyBar = enemyBar.SceneObject.Parent!.RequireComponent<BarCtrl>();
        turns.fightArea = area;
        turns.fightStartIcon = banner;
        // Each side is given its two unit nodes and the spot in front of it where the other side's
        // attackers stop.
        turns.fightTeamObj = new FightTeamObj
        {
            player = player,
            playerPet = playerPet,
            playerBeAttackPos = playerSpot,
            enemy = enemy,
            enemyPet = enemyPet,
            enemyBeAttackPos = enemySpot,
        };

        var effect = system.AddComponent<FightEffect>();
        effect.effect.commonAttack = hit;

        var queue = system.AddComponent<TipQueue>();
        queue.tipObj = tipTemplate;
        queue.targetCanvas = tips;

        var result = system.AddComponent<Result>();
        result.bg = bg;
        result.winResult = win;
        result.loseResult = lose;

        var entry = system.AddComponent<FightEntry>();
        entry.fightButton = fightButton;
        entry.leaveButton = leave;
        entry.fightArea = area;
        entry.startTip = banner;
        entry.result = result;
        // The enemy's caption was built empty; it is handed over here so that each battle can
        // write the name.
        entry.enemyName = enemyBar;

        var stage = system.AddComponent<StageBattle>();
        stage.entry = entry;
        stage.turns = turns;
        stage.result = result;
        stage.card = card;
        // The names searched for here are the ones StageCard gives its nodes, and "Line" below is
        // the one from ResultPanel; rename them in both places together.
        stage.cardStage = card.FindDescendant("StageTitle")!.RequireComponent<Label>();
        stage.cardEnemy = card.FindDescendant("StageEnemy")!.RequireComponent<Label>();
        stage.cardPower = card.FindDescendant("StagePower")!.RequireComponent<Label>();
        stage.cardReward = card.FindDescendant("StageReward")!.RequireComponent<Label>();
        stage.startButton = card.FindDescendant("StartFight")!.RequireComponent<Button>();
        stage.backButton = card.FindDescendant("StageBack")!.RequireComponent<Button>();
        stage.winLine = win.FindDescendant("Line")!.RequireComponent<Label>();
        stage.loseLine = lose.FindDescendant("Line")!.RequireComponent<Label>();
        // Twelve cells, row by row, without the column heads; see CompareCells for the index.
        stage.compareCells = compare;
        stage.pillButton = pill;
        // The button's caption is taken as its first child.
        stage.pillCaption = pill.SceneObject.GetChild(0).RequireComponent<Label>();
        // Child 0 of a unit is its "Figure" node, which holds the checker, so Unit must create
        // that node before any other child. The main enemy comes first, its pet second.
        stage.enemyFigures = [enemy.GetChild(0).RequireComponent<AnimationChecker>(), enemyPet.GetChild(0).RequireComponent<AnimationChecker>()];
        stage.playerBar = playerBar.SceneObject.Parent!.RequireComponent<BarCtrl>();
        // Entry and stage refer to each other, so this half of the link has to wait until both
        // exist.
        entry.stage = stage;

        // Hidden last, once all is wired. The bars inside do not start while hidden, which is why
        // BarCtrl.Fill also works before Start.
        area.SetActive(false);
    }

    /// <returns>The caption over the bar.</returns>
    private static Label Bar(Scene scene, SceneObject area, string name, TeamType team, Vector2 position, Color fill, string? captionKey)
    {
        // Neither the frame nor its fill takes pointer input, so the bar never blocks a click on
        // what lies beneath.
        var frame = SceneKit.Panel(scene, area, name, position, new Vector2(310, 36), Palette.PaperDark, 18f);
        frame.RaycastTarget = false;
        var fillImage = SceneKit.Panel(scene, frame.SceneObject, "Fill", Vector2.Zero, new Vector2(300, 26), fill, 13f);
        fillImage.RaycastTarget = false;
        var slider = frame.SceneObject.AddComponent<Slider>();
        slider.Fill = fillImage;
        var bar = frame.SceneObject.AddComponent<BarCtrl>();
        // Must be set before BarCtrl.Start, which builds its event name from the team ("Bar" +
        // teamType) and takes the slider's range from healMax.
        bar.teamType = team;
        bar.healMax = TeamHealth;
        bar.valueText = SceneKit.PlainText(scene, frame.SceneObject, "Value", new Vector2(0, 42), new Vector2(300, 40), "", 26f, Palette.InkSoft);
        // The enemy's caption is the enemy's name, written in each battle: no first text to go stale.
        return captionKey is null
            ? SceneKit.PlainText(scene, frame.SceneObject, "Caption", new Vector2(0, -42), new Vector2(300, 44), "", 30f, Palette.Ink)
            : SceneKit.Text(scene, frame.SceneObject, "Caption", new Vector2(0, -42), new Vector2(300, 44), captionKey, 30f, Palette.Ink);
    }

    private static SceneObject Unit(Scene scene, SceneObject area, string name, Vector2 canvasPosition, SkeletonData rig, bool flip, float scale)
    {
        // The area's centre lies at (360, 640) on the canvas, so subtracting that gives a position
        // inside the area: PlayerSpot (190, 760) becomes (-170, 120).
        var unit = SceneKit.Node(scene, area, name, canvasPosition - new Vector2(360, 640), new Vector2(160, 220));
        // Scale goes on the outer node and the flip on the figure, so code that moves the unit
        // need not know which way it faces.
        unit.Transform.LocalScale = new Vector2(scale, scale);
        var figureObject = SceneKit.Node(scene, unit, "Figure", Vector2.Zero, new Vector2(160, 220));
        var figure = figureObject.AddComponent<SkeletonFigure>();
        figure.Data = rig;
        figure.FlipX = flip;
        // The voice sits on the figure's first child, the same place where AnimationChecker.Start
        // looks when no player is assigned.
        var voice = figureObject.CreateChild("Voice").AddComponent<AudioPlayer>();
        var checker = figureObject.AddComponent<AnimationChecker>();
        checker.skeletonGraphic = figure;
        checker.audio = voice;
        checker.roleAudio = new RoleAudio
        {
            idle = new AudioClip(GameClips.VoiceIdle),
            attack = new AudioClip(GameClips.VoiceAttack),
            hurt = new AudioClip(GameClips.VoiceHurt),
            die = new AudioClip(GameClips.VoiceDie),
        };
        return unit;
    }

    private static SceneObject Spot(Scene scene, SceneObject area, string name, SceneObject unit, TeamType team, Vector2 offset)
    {
        // The spot is a sibling of the unit, not its child, so the unit's scale of 1.3 does not
        // stretch the offset and the spot stays put when the unit moves.
        var spot = SceneKit.Node(scene, area, name, unit.Transform.LocalPosition + offset, new Vector2(20, 20));
        var fightUnit = spot.AddComponent<MainFightUnit>();
        // Links the spot back to the unit it stands for, so that one can be found from the other.
        fightUnit.mainFightUnit = unit;
        fightUnit.teamType = team;
        return spot;
    }

    private static SceneObject TipTemplate(Scene scene, SceneObject tips)
    {
        var template = SceneKit.Node(scene, tips, "FightTip", Vector2.Zero, new Vector2(240, 80));
        var tip = template.AddComponent<FightBehaviourTip>();
        tip.offset = new Vector2(0, -150);
        Label Text(string name, string key, Color color) =>
            SceneKit.Text(scene, template, name, Vector2.Zero, new Vector2(240, 80), key, 48f, color);
        // The seven labels share one position and size, so two shown at once would overprint.
        // "hurt" is plain text because it carries a number; the others are looked up by string
        // key.
        tip.effectData = new EffectData
        {
            hurt = SceneKit.PlainText(scene, template, "hurt", Vector2.Zero, new Vector2(240, 80), "-0", 48f, Palette.Cinnabar),
            fanji = Text("fanji", "battle.tip.counter", Palette.Gold),
            lianji = Text("lianji", "battle.tip.combo", Palette.Gold),
            baoji = Text("baoji", "battle.tip.crit", Palette.Cinnabar),
            jiyun = Text("jiyun", "battle.tip.stun", Palette.InkSoft),
            shanbi = Text("shanbi", "battle.tip.dodge", Palette.Jade),
            xixue = Text("xixue", "battle.tip.drain", Palette.Jade),
        };
        // Only a pattern for the tips, so it stays hidden itself.
        template.SetActive(false);
        return template;
    }

    private static SceneObject ResultPanel(Scene scene, SceneObject bg, string name, string titleKey, string lineKey, Color color, float height)
    {
        var panel = SceneKit.Panel(scene, bg, name, new Vector2(0, -40), new Vector2(560, height), Palette.Paper, 28f, art: ArtKeys.Panel).SceneObject;
        // The title is placed from the top edge and the line below from the bottom edge, so the
        // height alone sets the gap between them. For 560 the title is centred at -180 and the
        // line at 200; for 340 they are at -70 and 90.
        SceneKit.Text(scene, panel, "Title", new Vector2(0, -height / 2 + 100), new Vector2(480, 110), titleKey, 84f, color);
        // The stage writes the line after each battle; this is the first text.
        SceneKit.PlainText(scene, panel, "Line", new Vector2(0, height / 2 - 80), new Vector2(520, 100), SceneKit.Strings(scene)[lineKey], 28f, Palette.InkSoft);
        // Shown by the result screen; the handle makes it grow in each time.
        panel.SetActive(false);
        panel.AddComponent<Handle>();
        return panel;
    }

    /// <summary>The pre-fight card over the main screen: the stage, its enemy, the two powers, what a win pays.</summary>
    private static SceneObject StageCard(Scene scene)
    {
        // The full-screen shade is the root of the card and is what gets returned, so one
        // SetActive shows or hides shade, panel and buttons together.
        var shade = SceneKit.Panel(scene, null, "StageCard", new Vector2(360, 640), new Vector2(SceneKit.CanvasWidth, SceneKit.CanvasHeight), Palette.Shade).SceneObject;
        var panel = SceneKit.Panel(scene, shade, "StageCardPanel", new Vector2(0, -20), new Vector2(600, 560), Palette.Paper, 28f, art: ArtKeys.Panel).SceneObject;
        // The stage writes all four lines when the card opens.
        SceneKit.PlainText(scene, panel, "StageTitle", new Vector2(0, -200), new Vector2(560, 64), "", 40f, Palette.Ink);
        SceneKit.PlainText(scene, panel, "StageEnemy", new Vector2(0, -110), new Vector2(560, 70), "", 44f, Palette.Cinnabar);
        SceneKit.PlainText(scene, panel, "StagePower", new Vector2(0, -20), new Vector2(560, 50), "", 28f, Palette.Ink);
        SceneKit.PlainText(scene, panel, "StageReward", new Vector2(0, 50), new Vector2(560, 50), "", 26f, Palette.InkSoft);
        SceneKit.Button(scene, panel, "StartFight", new Vector2(-140, 180), new Vector2(240, 88), "battle.go", Palette.Cinnabar, 34f);
        SceneKit.Button(scene, panel, "StageBack", new Vector2(140, 180), new Vector2(240, 88), "battle.back", Palette.InkSoft, 34f);
        shade.SetActive(false);
        return shade;
    }

    /// <summary>Header and four rows of stat, ours, theirs on the lose panel.</summary>
    private static Label[] CompareCells(Scene scene, SceneObject lose)
    {
        // On the 560 high lose panel the last row is centred at 40 - 60 + 3 * 46 = 118 and ends at
        // 140, just above the line text, whose box starts at 150. A fifth row or a lower panel
        // would run into it.
        var table = SceneKit.Node(scene, lose, "LoseCompare", new Vector2(0, 40), new Vector2(480, 260));
        // The spacing equals the cell width of 150, so the columns adjoin without overlapping and
        // span -225 to 225 inside the table's 480.
        float[] columns = [-150, 0, 150];
        string[] heads = ["", "battle.us", "battle.them"];
        for (var c = 0; c < 3; c++)
            SceneKit.Text(scene, table, "Head" + c, new Vector2(columns[c], -110), new Vector2(150, 44), heads[c], 26f, Palette.InkSoft);
        // Row r, column c is at r * 3 + c, with columns stat, ours, theirs: the enemy's value in
        // the third row is cell 2 * 3 + 2 = 8. Code that fills the cells relies on this order.
        var cells = new Label[12];
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 3; c++)
                cells[r * 3 + c] = SceneKit.PlainText(scene, table, $"Cmp{r}{c}", new Vector2(columns[c], -60 + r * 46), new Vector2(150, 44), "", 28f,
                    c == 2 ? Palette.Cinnabar : Palette.Ink);
        return cells;
    }
}
