using System.Numerics;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Effects;

namespace Lingmu.Game.Scenes;

/// <summary>
/// What makes the main screen breathe: the canvas's density scaler, a soft glow behind the tree,
/// clouds and a few leaves swaying in the wind. Built before the tree, so it all lies behind it.
/// Nothing here catches the pointer.
/// </summary>
public static class AmbienceBuilder
{
    public static void Build(Scene scene)
    {
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<SafeArea>();

        var glow = SceneKit.Node(scene, null, "SpiritGlow", new Vector2(360, 600), new Vector2(600, 600));
        var mask = glow.AddComponent<SoftMask>();
        mask.Color = Palette.Jade.WithAlpha(0.16f);
        mask.CornerRadius = 300f;
        var breathing = glow.AddComponent<BreathingEffect>();
        breathing.rectMask = mask;
        breathing.startSize = 60;
        breathing.endSize = 200;
        breathing.duration = 2.5f;

        Sway(Picture(scene, "Cloud0", ArtKeys.Cloud, new Vector2(170, 250), new Vector2(240, 120), 0.95f), 30f, 8f, 6f);
        Sway(Picture(scene, "Cloud1", ArtKeys.Cloud, new Vector2(560, 320), new Vector2(190, 95), 0.85f), -24f, 6f, 7f);
        Sway(Picture(scene, "Leaf0", ArtKeys.Leaf, new Vector2(218, 468), new Vector2(40, 20), 0.9f, Palette.Jade), 5f, 3f, 1.8f);
        Sway(Picture(scene, "Leaf1", ArtKeys.Leaf, new Vector2(492, 440), new Vector2(36, 18), 0.9f, Palette.Jade), -4f, 3f, 2.2f);
        Sway(Picture(scene, "Leaf2", ArtKeys.Leaf, new Vector2(600, 640), new Vector2(34, 17), 0.9f, Palette.Jade), 4f, 2.5f, 2f);
    }

    private static SceneObject Picture(Scene scene, string name, string art, Vector2 position, Vector2 size, float alpha, Engine.Media.Color? tint = null)
    {
        var image = SceneKit.Panel(scene, null, name, position, size, (tint ?? Engine.Media.Color.White).WithAlpha(alpha), art: art);
        image.RaycastTarget = false;
        return image.SceneObject;
    }

    private static void Sway(SceneObject obj, float x, float y, float seconds)
    {
        var sway = obj.AddComponent<WindSwayComplex>();
        sway.swayDistanceX = x;
        sway.swayDistanceY = y;
        sway.swayDuration = seconds;
    }
}
