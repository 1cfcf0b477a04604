/*
 * Builds battle figures in code from four private templates: upright, four-legged, coiled and
 * winged. The public rigs are made once, when the type is initialised, while ForEnemy makes a new
 * one at each call from an enemy's body and colour. Each template adds its bones parent first,
 * then the parts pinned to them, then the clips, and closes with Build. Bone offsets are relative
 * to the parent, with y growing downward. Parts and clip tracks find bones by name, so a renamed
 * bone must be renamed in all three places.
 */
using System.Numerics;
using Lingmu.Engine.Animation;
using Lingmu.Engine.Media;
using Lingmu.Game.Scenes;

namespace Lingmu.Game.Combat;

/// <summary>
/// The battle's four figures as rigs of painted parts, each with "animation" (idle), "gj"
/// (attack) and "sw" (death). All face right; the enemy side flips them. Origins sit at the
/// unit's centre with the feet about 100 units below.
/// </summary>
public static class FightFigures
{
    public static readonly SkeletonData Cultivator = Humanoid("cultivator", ArtKeys.CultivatorHead, ArtKeys.Sword,
        robe: Color.FromHex("#EEF3EC"), sleeve: Color.FromHex("#D9E6DF"), weaponLength: 96f);

    public static readonly SkeletonData Demon = Humanoid("demon", ArtKeys.DemonHead, ArtKeys.Club,
        robe: Color.FromHex("#8C3B2E"), sleeve: Color.FromHex("#6F2E25"), weaponLength: 84f);

    /// <summary>
    /// Takes every size default of the template: a body 100 wide and legs 46 long, which leave its
    /// bone offsets unscaled.
    /// </summary>
    public static readonly SkeletonData SpiritFox = Beast("spirit_fox", Color.FromHex("#F4E6C8"));

    public static readonly SkeletonData ShadowWolf = Beast("shadow_wolf", Color.FromHex("#6E6A66"));

    /// <summary>
    /// Has to stay below the four rigs: static fields are initialised in textual order, so above
    /// them this array would be filled with nulls.
    /// </summary>
    public static readonly SkeletonData[] All = [Cultivator, Demon, SpiritFox, ShadowWolf];

    /// <summary>An enemy's rig: its body, coloured with its colour.</summary>
    public static SkeletonData ForEnemy(EnemyLook look)
    {
        var c = look.Colour;
        // The rig's name tells the body but not the colour: a red and a grey wolf are both
        // "enemy_beast", so a cache keyed by that name alone would mix them up. The robed figure's
        // colour is lightened, the robe more than the sleeve, while the demon keeps its full
        // colour on the robe and a darker sleeve. Demon also takes any value without an arm of its
        // own.
        return look.Body switch
        {
            EnemyBody.Beast => Beast("enemy_beast", c),
            EnemyBody.Hare => Beast("enemy_hare", c, head: ArtKeys.HareHead, tail: ArtKeys.HareTail, tailSize: new Vector2(28, 24),
                headSize: new Vector2(58, 78), bodySize: new Vector2(76, 54), legLength: 30f),
            EnemyBody.Serpent => Serpent("enemy_serpent", c),
            EnemyBody.Bird => Bird("enemy_bird", c),
            EnemyBody.Cultivator => Humanoid("enemy_cultivator", ArtKeys.CultivatorHead, ArtKeys.Sword,
                robe: Color.Lerp(c, Color.White, 0.35f), sleeve: Color.Lerp(c, Color.White, 0.15f), weaponLength: 96f),
            _ => Humanoid("enemy_demon", ArtKeys.DemonHead, ArtKeys.Club,
                robe: c, sleeve: Color.Lerp(c, Color.Black, 0.15f), weaponLength: 84f),
        };
    }

    /// <summary>
    /// The two upright figures differ just in head, weapon, weapon length and cloth colours;
    /// skeleton and clips are shared, so a change here moves both. The head and weapon get no tint
    /// and keep their painted colours. The weapon's pivot at 0.86 is the grip: of a length of 96
    /// about 83 units reach beyond the hand and 13 lie behind it.
    /// </summary>
    private static SkeletonData Humanoid(string name, string head, string weapon, Color robe, Color sleeve, float weaponLength)
    {
        // The far arm and leg share this darker shade, which sets them apart from the near limbs
        // of the same shape.
        var back = Color.Lerp(sleeve, Color.Black, 0.25f);
        // Feet land at 28 - 4 + 0.92 * 76, about 94 below the origin, so a new hip height or leg
        // length needs the other adjusted. The idle clip ends on the values it starts with and can
        // repeat without a jump. The attack starts from the idle's first arm angles (-6 and 8),
        // draws back until 0.2, strikes at 0.35 and returns to them. The death clip ends lying
        // down instead, at -90 degrees.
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
            .Part("legBack", "legBack", ArtKeys.Leg, new Vector2(24, 76), new Vector2(0.5f, 0.08f), tint: back)
            .Part("armBack", "armBack", ArtKeys.Limb, new Vector2(22, 58), new Vector2(0.5f, 0.1f), tint: back)
            .Part("torso", "torso", ArtKeys.Robe, new Vector2(76, 100), new Vector2(0.5f, 0.9f), tint: robe)
            .Part("legFront", "legFront", ArtKeys.Leg, new Vector2(24, 76), new Vector2(0.5f, 0.08f), tint: sleeve)
            .Part("head", "head", head, new Vector2(64, 70), new Vector2(0.5f, 0.6f))
            .Part("weapon", "hand", weapon, new Vector2(22, weaponLength), new Vector2(0.5f, 0.86f), rotation: 60f)
            .Part("armFront", "armFront", ArtKeys.Limb, new Vector2(22, 58), new Vector2(0.5f, 0.1f), tint: sleeve)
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

    /// <summary>
    /// Serves wolves and hares alike: the optional sizes fall back to the wolf's, and the offsets
    /// of head, tail and legs follow from the body and leg sizes, so a caller passes no positions.
    /// </summary>
    private static SkeletonData Beast(string name, Color fur, string head = ArtKeys.BeastHead, string tail = ArtKeys.BeastTail, Vector2? tailSize = null,
        Vector2? headSize = null, Vector2? bodySize = null, float legLength = 46f)
    {
        var back = Color.Lerp(fur, Color.Black, 0.3f);
        var body = bodySize ?? new Vector2(100, 56);
        var leg = new Vector2(16, legLength);
        // A shorter body brings head, tail and legs in with it; shorter legs lift the body less.
        var k = body.X / 100f;
        // Keeps the feet on the ground, as a positive value moves the body down. With legs of 46
        // it is 0 and the front feet end at 30 + 14 + 0.92 * 46, about 86; a hare's legs of 30
        // give 16, and 46 + 14 + 0.92 * 30 is about 88.
        var lift = 46f - legLength;
        // A hare's body of 76 gives k = 0.76, so its head sits at 33 instead of 44. The head's
        // pivot leaves 0.4 * 52 = 20.8 units below the neck for any height: 0.6 at the usual 52,
        // about 0.73 at the hare's 78. A height of 20.8 or less would push the pivot to the top
        // edge or past it.
        return new SkeletonBuilder(name)
            .Bone("root", null, 0, 0)
            .Bone("body", "root", 0, 30 + lift)
            .Bone("head", "body", 44 * k, -20)
            .Bone("tail", "body", -40 * k, -10)
            .Bone("legFrontBack", "body", 22 * k, 12)
            .Bone("legHindBack", "body", -22 * k, 12)
            .Bone("legFront", "body", 30 * k, 14)
            .Bone("legHind", "body", -16 * k, 14)
            .Part("tail", "tail", tail, tailSize ?? new Vector2(70, 46), new Vector2(0.92f, 0.7f), tint: fur)
            .Part("legFrontBack", "legFrontBack", ArtKeys.BeastLeg, leg, new Vector2(0.5f, 0.08f), tint: back)
            .Part("legHindBack", "legHindBack", ArtKeys.BeastLeg, leg, new Vector2(0.5f, 0.08f), tint: back)
            .Part("body", "body", ArtKeys.BeastBody, body, new Vector2(0.5f, 0.5f), tint: fur)
            .Part("legFront", "legFront", ArtKeys.BeastLeg, leg, new Vector2(0.5f, 0.08f), tint: fur)
            .Part("legHind", "legHind", ArtKeys.BeastLeg, leg, new Vector2(0.5f, 0.08f), tint: fur)
            // A taller head keeps the face where it was and gives the rest to the ears above it.
            .Part("head", "head", head, headSize ?? new Vector2(58, 52), new Vector2(0.35f, headSize is { } h ? 1f - 0.4f * 52f / h.Y : 0.6f), tint: fur)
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

    /// <summary>
    /// With no legs to stand on, the coil itself carries the figure: its lower edge lies at 56 +
    /// 0.4 * 96, about 94 below the origin, level with the upright figures' feet.
    /// </summary>
    private static SkeletonData Serpent(string name, Color scales)
    {
        // The coil is never turned; neck and head do the acting. In the attack the neck pulls back
        // to -20 degrees, then swings to 40 while the head shoots 30 forward. In death the neck
        // folds over and the whole figure sinks by 16, where the other templates tip over at the
        // root.
        return new SkeletonBuilder(name)
            .Bone("root", null, 0, 0)
            .Bone("coil", "root", 0, 56)
            .Bone("neck", "coil", 50, -12)
            .Bone("head", "neck", 8, -44)
            .Part("coil", "coil", ArtKeys.SerpentCoil, new Vector2(150, 96), new Vector2(0.5f, 0.6f), tint: scales)
            .Part("neck", "neck", ArtKeys.SerpentNeck, new Vector2(34, 56), new Vector2(0.5f, 0.95f), tint: scales)
            .Part("head", "head", ArtKeys.SerpentHead, new Vector2(64, 44), new Vector2(0.3f, 0.55f), tint: scales)
            .Animation("animation", 1.4f, a => a
                .Rotate("neck", (0f, 0f), (0.7f, 8f), (1.4f, 0f))
                .Move("head", (0f, 0f, 0f), (0.7f, 2f, -5f), (1.4f, 0f, 0f))
                .Rotate("head", (0f, 0f), (0.7f, -6f), (1.4f, 0f)))
            .Animation("gj", 0.5f, a => a
                .Rotate("neck", (0f, 0f), (0.15f, -20f), (0.3f, 40f), (0.5f, 0f))
                .Move("head", (0f, 0f, 0f), (0.15f, -6f, -8f), (0.3f, 30f, 12f), (0.5f, 0f, 0f))
                .Rotate("head", (0f, 0f), (0.3f, 18f), (0.5f, 0f)))
            .Animation("sw", 0.8f, a => a
                .Rotate("neck", (0f, 0f), (0.6f, 70f), (0.8f, 80f))
                .Move("root", (0f, 0f, 0f), (0.6f, 0f, 12f), (0.8f, 0f, 16f)))
            .Build();
    }

    /// <summary>
    /// The wings pivot near their lower left corner, so they beat from the shoulder instead of
    /// spinning about their middle.
    /// </summary>
    private static SkeletonData Bird(string name, Color feathers)
    {
        var back = Color.Lerp(feathers, Color.Black, 0.3f);
        // The near wing is larger and beats a little wider than the far one (-40 against -34
        // degrees), which gives the pair some depth. Body and wings move to the same key times, so
        // the body is highest, 6 units up, when the wings are at full stroke; change those times
        // together.
        return new SkeletonBuilder(name)
            .Bone("root", null, 0, 0)
            .Bone("body", "root", 0, 10)
            .Bone("head", "body", 38, -26)
            .Bone("tail", "body", -40, 4)
            .Bone("wingBack", "body", -4, -14)
            .Bone("wingFront", "body", 4, -12)
            .Bone("legBack", "body", -6, 22)
            .Bone("legFront", "body", 8, 22)
            .Part("wingBack", "wingBack", ArtKeys.Wing, new Vector2(96, 60), new Vector2(0.1f, 0.9f), rotation: -20f, tint: back)
            .Part("tail", "tail", ArtKeys.BirdTail, new Vector2(64, 40), new Vector2(0.95f, 0.5f), tint: feathers)
            .Part("legBack", "legBack", ArtKeys.BeastLeg, new Vector2(10, 56), new Vector2(0.5f, 0.08f), tint: Palette(back))
            .Part("legFront", "legFront", ArtKeys.BeastLeg, new Vector2(10, 56), new Vector2(0.5f, 0.08f), tint: Palette(back))
            .Part("body", "body", ArtKeys.BirdBody, new Vector2(96, 64), new Vector2(0.5f, 0.5f), tint: feathers)
            .Part("head", "head", ArtKeys.BirdHead, new Vector2(60, 50), new Vector2(0.35f, 0.6f), tint: feathers)
            .Part("wingFront", "wingFront", ArtKeys.Wing, new Vector2(104, 64), new Vector2(0.1f, 0.9f), rotation: -10f, tint: feathers)
            .Animation("animation", 0.8f, a => a
                .Move("body", (0f, 0f, 0f), (0.4f, 0f, -6f), (0.8f, 0f, 0f))
                .Rotate("wingFront", (0f, 0f), (0.4f, -40f), (0.8f, 0f))
                .Rotate("wingBack", (0f, 0f), (0.4f, -34f), (0.8f, 0f))
                .Rotate("head", (0f, 0f), (0.4f, 4f), (0.8f, 0f)))
            .Animation("gj", 0.5f, a => a
                .Move("body", (0f, 0f, 0f), (0.15f, -8f, -16f), (0.3f, 26f, 8f), (0.5f, 0f, 0f))
                .Rotate("wingFront", (0f, 0f), (0.15f, -60f), (0.3f, 20f), (0.5f, 0f))
                .Rotate("wingBack", (0f, 0f), (0.15f, -50f), (0.3f, 16f), (0.5f, 0f))
                .Rotate("head", (0f, 0f), (0.3f, 20f), (0.5f, 0f)))
            .Animation("sw", 0.8f, a => a
                .Rotate("root", (0f, 0f), (0.6f, 90f), (0.8f, 90f))
                .Move("root", (0f, 0f, 0f), (0.6f, 0f, 40f), (0.8f, 0f, 44f)))
            .Build();
    }

    // Bird legs are horn-coloured whatever the feathers.
    private static Color Palette(Color back) => Color.Lerp(back, Color.FromHex("#C9A227"), 0.6f);
}
