using System.Numerics;
using Lingmu.Engine.Media;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Effects;
using Lingmu.Game.Progression;

namespace Lingmu.Game.Scenes;

/// <summary>
/// What plays over everything: the level-up light and flash, and the tribulation's clouds and
/// lightning. None of it takes presses, so the game stays playable while it runs; only the
/// tribulation's result, built last, waits for its button.
/// </summary>
public static class OverlayBuilder
{
    /// <summary>Where the level-up caption starts (it rises 50 from there), and its size.</summary>
    public static readonly Vector2 CaptionHome = new(360, 184);
    public static readonly Vector2 CaptionSize = new(560, 84);

    public static void Build(Scene scene, IdleScene idle)
    {
        BuildLevelUp(scene, idle);
        BuildTribulation(scene, idle);
    }

    private static Image Picture(Scene scene, SceneObject? parent, string name, Vector2 position, Vector2 size, Color color, string? art)
    {
        var image = SceneKit.Panel(scene, parent, name, position, size, color, art: art);
        image.RaycastTarget = false;
        return image;
    }

    private static PlayPic Animation(SceneObject obj, string frames, string id, float rate)
    {
        var pic = obj.AddComponent<PlayPic>();
        pic.Enabled = false;
        pic.sprites = ArtKeys.Frames(frames);
        pic.id = id;
        pic.rate = rate;
        obj.RequireComponent<Image>().Enabled = false;
        return pic;
    }

    private static void BuildLevelUp(Scene scene, IdleScene idle)
    {
        var centre = new Vector2(360, 620);
        var rays = SceneKit.Node(scene, null, "LevelUpRays", centre, new Vector2(10, 10));
        for (var i = 0; i < 8; i++)
        {
            var ray = Picture(scene, rays, "Ray" + i, Vector2.Zero, new Vector2(60, 900), Palette.Gold.WithAlpha(0.55f), ArtKeys.Ray);
            ray.Transform.LocalRotation = i * 22.5f;
        }
        rays.SetActive(false);
        // The glow lights the cultivator (the figure's place on the main screen), not the whole window.
        var light = Picture(scene, null, "LevelUpLight", new Vector2(200, 800), new Vector2(60, 60), Color.White.WithAlpha(0.85f), ArtKeys.Glow);
        light.SceneObject.SetActive(false);
        var screen = Picture(scene, null, "LevelUpScreen", new Vector2(360, 640), new Vector2(SceneKit.CanvasWidth, SceneKit.CanvasHeight), new Color(1f, 1f, 1f, 0f), null);
        screen.SceneObject.SetActive(false);
        // Above the comparison view, over the level line it is about to change, never over the
        // view's values: it rises from just over the view's top edge towards the top bar.
        var plate = Picture(scene, null, "LevelUpPlate", CaptionHome, CaptionSize, Palette.Paper.WithAlpha(0.94f), null);
        plate.CornerRadius = 24f;
        // The bar writes the caption each time it shows.
        var caption = SceneKit.PlainText(scene, plate.SceneObject, "LevelUpText", Vector2.Zero, CaptionSize, "", 50f, Palette.Cinnabar);
        plate.SceneObject.SetActive(false);
        var glow = Picture(scene, null, "LevelUpGlow", new Vector2(360, 170), new Vector2(520, 230), Color.White, ArtKeys.FrameOf(ArtKeys.LevelGlow, 0));
        var pic = Animation(glow.SceneObject, ArtKeys.LevelGlow, "LevelUpGlow", 0.9f);

        var group = idle.expBar.levelUpEffectGroup;
        group.lightGroup = rays;
        group.light = light;
        group.screen = screen;
        group.textTip = plate.SceneObject;
        group.caption = caption;
        group.levelUpEffect = pic;
    }

    private static void BuildTribulation(Scene scene, IdleScene idle)
    {
        var ui = SceneKit.Node(scene, null, "DuJieUI", new Vector2(360, 640), new Vector2(SceneKit.CanvasWidth, SceneKit.CanvasHeight));
        Picture(scene, ui, "DuJieSky", Vector2.Zero, new Vector2(SceneKit.CanvasWidth, SceneKit.CanvasHeight), Palette.Ink.WithAlpha(0.55f), null);
        SceneKit.Text(scene, ui, "DuJieTitle", new Vector2(0, -330), new Vector2(600, 90), "dujie.title", 72f, Palette.Paper);
        ui.SetActive(false);

        var left = Picture(scene, null, "CloudLeft", new Vector2(-220, 300), new Vector2(520, 260), Palette.InkSoft, ArtKeys.Cloud);
        var right = Picture(scene, null, "CloudRight", new Vector2(940, 300), new Vector2(520, 260), Palette.InkSoft, ArtKeys.Cloud);
        left.SceneObject.SetActive(false);
        right.SceneObject.SetActive(false);

        var bolts = new SceneObject[3];
        float[] xs = [250, 470, 360];
        for (var i = 0; i < bolts.Length; i++)
        {
            var bolt = Picture(scene, ui, "Lightning" + i, new Vector2(xs[i] - 360, -60), new Vector2(260, 760), Color.White, ArtKeys.FrameOf(ArtKeys.Lightning, 0));
            Animation(bolt.SceneObject, ArtKeys.Lightning, "Lightning" + i, 0.8f);
            bolts[i] = bolt.SceneObject;
        }
        var smoke = Picture(scene, ui, "Smoke", new Vector2(0, 300), new Vector2(620, 320), Color.White, ArtKeys.FrameOf(ArtKeys.Smoke, 0));
        Animation(smoke.SceneObject, ArtKeys.Smoke, "Smoke", 1.4f);

        var creator = scene.CreateObject("DuJieCreator").AddComponent<DuJieCreator>();
        creator.cloudLeft = new CloudImageGroup { cloud = left.SceneObject, originPos = left.Transform.LocalPosition };
        creator.cloudRight = new CloudImageGroup { cloud = right.SceneObject, originPos = right.Transform.LocalPosition };
        creator.dujie = new DuJieEffect { leidian = bolts, yanwu = smoke.SceneObject };
        creator.ui = ui;
        creator.target = idle.figure.Transform;
        TribulationResultBuilder.Build(scene, idle, creator);
    }
}
