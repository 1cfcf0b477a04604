using System.Numerics;
using Lingmu.Engine.Animation;
using Lingmu.Engine.Media;

namespace Lingmu.Game.Combat;

/// <summary>
/// The battle's four figures as rigs of painted parts, each with "animation" (idle), "gj"
/// (attack) and "sw" (death). All face right; the enemy side flips them. Origins sit at the
/// unit's centre with the feet about 100 units below.
/// </summary>
public static class FightFigures
{
    public static readonly SkeletonData Cultivator = Humanoid("cultivator", "fig_head_cultivator", "fig_sword",
        robe: Color.FromHex("#EEF3EC"), sleeve: Color.FromHex("#D9E6DF"), weaponLength: 96f);

    public static readonly SkeletonData Demon = Humanoid("demon", "fig_head_demon", "fig_club",
        robe: Color.FromHex("#8C3B2E"), sleeve: Color.FromHex("#6F2E25"), weaponLength: 84f);

    public static readonly SkeletonData SpiritFox = Beast("spirit_fox", Color.FromHex("#F4E6C8"));

    public static readonly SkeletonData ShadowWolf = Beast("shadow_wolf", Color.FromHex("#6E6A66"));

    public static readonly SkeletonData[] All = [Cultivator, Demon, SpiritFox, ShadowWolf];

    private static SkeletonData Humanoid(string name, string head, string weapon, Color robe, Color sleeve, float weaponLength)
    {
        var back = Color.Lerp(sleeve, Color.Black, 0.25f);
        return new SkeletonBuilder(name)
            .Bone("root", null, 0, 0)
            .Bone("hip", "root", 0, 28)
            .Bone("torso", "hip", 0, 0)
            .Bone("head", "torso", 2, -84)
            .Bone("armBack", "torso", -14, -70)
            .Bone("armFront", "torso", 14, -70)
            .Bone("hand", "armFront", 0, 50)
            .Bone("legBack", "hip", -10, -4)
            .Bone("legFront", "hip", 12, -4)
            .Part("legBack", "legBack", "fig_leg", new Vector2(24, 76), new Vector2(0.5f, 0.08f), tint: back)
            .Part("armBack", "armBack", "fig_limb", new Vector2(22, 58), new Vector2(0.5f, 0.1f), tint: back)
            .Part("torso", "torso", "fig_robe", new Vector2(76, 100), new Vector2(0.5f, 0.9f), tint: robe)
            .Part("legFront", "legFront", "fig_leg", new Vector2(24, 76), new Vector2(0.5f, 0.08f), tint: sleeve)
            .Part("head", "head", head, new Vector2(64, 70), new Vector2(0.5f, 0.6f))
            .Part("weapon", "hand", weapon, new Vector2(22, weaponLength), new Vector2(0.5f, 0.86f), rotation: 60f)
            .Part("armFront", "armFront", "fig_limb", new Vector2(22, 58), new Vector2(0.5f, 0.1f), tint: sleeve)
            .Animation("animation", 1.6f, a => a
                .Move("hip", (0f, 0f, 0f), (0.8f, 0f, -3f), (1.6f, 0f, 0f))
                .Rotate("head", (0f, 0f), (0.8f, 3f), (1.6f, 0f))
                .Rotate("armFront", (0f, -6f), (0.8f, -12f), (1.6f, -6f))
                .Rotate("armBack", (0f, 8f), (0.8f, 13f), (1.6f, 8f)))
            .Animation("gj", 0.6f, a => a
                .Move("root", (0f, 0f, 0f), (0.2f, -6f, 0f), (0.35f, 14f, 0f), (0.6f, 0f, 0f))
                .Rotate("torso", (0f, 0f), (0.2f, -10f), (0.35f, 12f), (0.6f, 0f))
                .Rotate("armFront", (0f, -6f), (0.2f, 150f), (0.35f, -95f), (0.6f, -6f))
                .Rotate("armBack", (0f, 8f), (0.2f, -30f), (0.35f, 40f), (0.6f, 8f))
                .Rotate("legFront", (0f, 0f), (0.35f, -18f), (0.6f, 0f))
                .Rotate("legBack", (0f, 0f), (0.35f, 16f), (0.6f, 0f)))
            .Animation("sw", 0.8f, a => a
                .Rotate("root", (0f, 0f), (0.5f, -80f), (0.8f, -90f))
                .Move("root", (0f, 0f, 0f), (0.5f, -20f, 50f), (0.8f, -24f, 70f)))
            .Build();
    }

    private static SkeletonData Beast(string name, Color fur)
    {
        var back = Color.Lerp(fur, Color.Black, 0.3f);
        return new SkeletonBuilder(name)
            .Bone("root", null, 0, 0)
            .Bone("body", "root", 0, 30)
            .Bone("head", "body", 44, -20)
            .Bone("tail", "body", -40, -10)
            .Bone("legFrontBack", "body", 22, 12)
            .Bone("legHindBack", "body", -22, 12)
            .Bone("legFront", "body", 30, 14)
            .Bone("legHind", "body", -16, 14)
            .Part("tail", "tail", "fig_beast_tail", new Vector2(70, 46), new Vector2(0.92f, 0.7f), tint: fur)
            .Part("legFrontBack", "legFrontBack", "fig_beast_leg", new Vector2(16, 46), new Vector2(0.5f, 0.08f), tint: back)
            .Part("legHindBack", "legHindBack", "fig_beast_leg", new Vector2(16, 46), new Vector2(0.5f, 0.08f), tint: back)
            .Part("body", "body", "fig_beast_body", new Vector2(100, 56), new Vector2(0.5f, 0.5f), tint: fur)
            .Part("legFront", "legFront", "fig_beast_leg", new Vector2(16, 46), new Vector2(0.5f, 0.08f), tint: fur)
            .Part("legHind", "legHind", "fig_beast_leg", new Vector2(16, 46), new Vector2(0.5f, 0.08f), tint: fur)
            .Part("head", "head", "fig_beast_head", new Vector2(58, 52), new Vector2(0.35f, 0.6f), tint: fur)
            .Animation("animation", 1.2f, a => a
                .Move("body", (0f, 0f, 0f), (0.6f, 0f, -2f), (1.2f, 0f, 0f))
                .Rotate("tail", (0f, 0f), (0.3f, 14f), (0.9f, -10f), (1.2f, 0f))
                .Rotate("head", (0f, 0f), (0.6f, -4f), (1.2f, 0f)))
            .Animation("gj", 0.5f, a => a
                .Move("body", (0f, 0f, 0f), (0.15f, -8f, 4f), (0.3f, 22f, -14f), (0.5f, 0f, 0f))
                .Rotate("body", (0f, 0f), (0.15f, 6f), (0.3f, -14f), (0.5f, 0f))
                .Rotate("head", (0f, 0f), (0.3f, 16f), (0.5f, 0f))
                .Rotate("legFront", (0f, 0f), (0.3f, -40f), (0.5f, 0f))
                .Rotate("legHind", (0f, 0f), (0.3f, 30f), (0.5f, 0f)))
            .Animation("sw", 0.8f, a => a
                .Rotate("root", (0f, 0f), (0.6f, 90f), (0.8f, 90f))
                .Move("root", (0f, 0f, 0f), (0.6f, 0f, 20f), (0.8f, 0f, 24f)))
            .Build();
    }
}
