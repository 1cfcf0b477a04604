using System.Numerics;
using Lingmu.Engine.Media;
using Lingmu.Game.Scenes;

namespace Lingmu.Desktop.Art;

/// <summary>
/// The cultivator beside the tree, in ink: a robed figure with a jade sash and a sword, facing
/// right. Three strike poses (wind-up, swing, impact) and a seated rest.
/// </summary>
public static class CultivatorArt
{
    public const int Width = 260;
    public const int Height = 320;

    private static readonly Color Robe = Color.Lerp(Palette.Ink, Palette.InkWash, 0.35f);
    private static readonly Color RobeLight = Color.Lerp(Palette.InkWash, Palette.Paper, 0.35f);
    private static readonly Color Skin = Color.FromHex("#E9D6BC");
    private static readonly Color Blade = Color.FromHex("#D8DEE0");

    /// <summary>Pose 0 raises the sword behind the head, 1 swings it level, 2 strikes down at the trunk.</summary>
    public static Picture Strike(int pose)
    {
        var c = new RgbaCanvas(Width, Height);
        var lean = pose switch { 0 => -0.06f, 1 => 0.08f, _ => 0.2f };
        var hip = new Vector2(118, 212);
        var neck = hip + new Vector2(MathF.Sin(lean) * 92f, -MathF.Cos(lean) * 92f);
        // Legs: a wide stance, the front leg bent more as the strike lands.
        var frontKnee = hip + new Vector2(34 + pose * 6, 46);
        var frontFoot = new Vector2(178 + pose * 8, 300);
        var backKnee = hip + new Vector2(-30, 48);
        var backFoot = new Vector2(62 - pose * 6, 302);
        Leg(c, hip, backKnee, backFoot);
        Leg(c, hip, frontKnee, frontFoot);
        Body(c, hip, neck);
        var hand = pose switch
        {
            0 => neck + new Vector2(-34, -40),
            1 => neck + new Vector2(52, -6),
            _ => neck + new Vector2(62, 46),
        };
        var swordAngle = pose switch { 0 => -2.4f, 1 => -0.2f, _ => 0.55f };
        // Trailing sleeve: the ink-wash motion of the swing.
        if (pose > 0)
        {
            var from = pose == 1 ? neck + new Vector2(-30, -60) : neck + new Vector2(30, -50);
            for (var k = 0; k < 5; k++)
                c.Stroke(Vector2.Lerp(from, hand, k / 5f), Vector2.Lerp(from, hand, (k + 1) / 5f), 3f + k, 4f + k, Palette.InkWash.WithAlpha(0.12f), 0.9f);
        }
        Arm(c, neck + new Vector2(-8, 10), hand);
        Arm(c, neck + new Vector2(8, 12), hand + new Vector2(-4, 6));
        Sword(c, hand, swordAngle, 112f);
        Head(c, neck, lean);
        return c.ToPicture("figure_strike" + pose, Palette.Ink);
    }

    /// <summary>Seated cross-legged with the hands in the lap, the sword across the back.</summary>
    public static Picture Rest()
    {
        var c = new RgbaCanvas(Width, Height);
        var hip = new Vector2(124, 262);
        var neck = new Vector2(124, 172);
        Sword(c, new Vector2(70, 250), -0.95f, 150f);
        // Crossed legs: a low wide wash.
        Span<Vector2> lap = [new(54, 268), new(196, 268), new(214, 300), new(36, 300)];
        c.Polygon(lap, Robe);
        c.Stroke(new Vector2(60, 292), new Vector2(190, 292), 6, 6, Palette.Ink.WithAlpha(0.6f), 0.5f);
        Body(c, hip, neck);
        Arm(c, neck + new Vector2(-20, 12), new Vector2(112, 256));
        Arm(c, neck + new Vector2(20, 12), new Vector2(136, 256));
        c.Dab(124, 256, 9, Skin, 0.3f);
        Head(c, neck, 0f);
        // A faint breath of qi rising above the head.
        for (var k = 0; k < 6; k++)
            c.Dab(124 + MathF.Sin(k * 1.3f) * 10f, 96 - k * 13f, 12 - k, Palette.Jade.WithAlpha(0.12f), 1f);
        return c.ToPicture("figure_rest", Palette.Ink);
    }

    private static void Body(RgbaCanvas c, Vector2 hip, Vector2 neck)
    {
        var up = Vector2.Normalize(neck - hip);
        var side = new Vector2(-up.Y, up.X);
        // Robe: wider at the hem, a pale fold down the front, a jade sash at the waist.
        Span<Vector2> robe = [neck - side * 24f, neck + side * 24f, hip + side * 46f + up * -30f, hip - side * 46f + up * -30f];
        c.Polygon(robe, Robe);
        c.Stroke(neck + side * 2f, hip + up * -26f + side * 8f, 4f, 7f, RobeLight.WithAlpha(0.5f), 0.7f);
        var waist = Vector2.Lerp(hip, neck, 0.28f);
        c.Stroke(waist - side * 30f, waist + side * 30f, 6f, 6f, Palette.Jade, 0.3f);
        c.Stroke(waist + side * 10f, waist + side * 16f - up * 34f, 3f, 2f, Palette.Jade.WithAlpha(0.8f), 0.4f);
        // Collar.
        c.Stroke(neck - side * 14f, neck + up * -18f, 3f, 2f, RobeLight, 0.4f);
        c.Stroke(neck + side * 14f, neck + up * -18f, 3f, 2f, RobeLight, 0.4f);
    }

    private static void Head(RgbaCanvas c, Vector2 neck, float lean)
    {
        var head = neck + new Vector2(MathF.Sin(lean) * 26f, -MathF.Cos(lean) * 26f);
        c.Dab(head.X, head.Y, 19f, Skin, 0.12f);
        // Hair swept back with a topknot and a ribbon.
        c.Dab(head.X - 5f, head.Y - 8f, 17f, Palette.Ink, 0.2f);
        c.Dab(head.X + 4f, head.Y + 2f, 14f, Skin, 0.15f);
        c.Dab(head.X - 4f, head.Y - 26f, 8f, Palette.Ink, 0.2f);
        c.Stroke(new Vector2(head.X - 6f, head.Y - 26f), new Vector2(head.X - 34f, head.Y - 16f), 2.5f, 1f, Palette.Cinnabar, 0.4f);
        c.Dab(head.X + 10f, head.Y, 1.8f, Palette.Ink, 0.2f);
    }

    private static void Arm(RgbaCanvas c, Vector2 shoulder, Vector2 hand)
    {
        var elbow = Vector2.Lerp(shoulder, hand, 0.5f) + new Vector2(0, 10);
        c.Stroke(shoulder, elbow, 11f, 9f, Robe, 0.3f);
        c.Stroke(elbow, hand, 9f, 6f, Robe, 0.3f);
        c.Dab(hand.X, hand.Y, 6f, Skin, 0.3f);
    }

    private static void Leg(RgbaCanvas c, Vector2 hip, Vector2 knee, Vector2 foot)
    {
        c.Stroke(hip, knee, 15f, 11f, Robe, 0.3f);
        c.Stroke(knee, foot, 10f, 7f, Palette.Ink.WithAlpha(0.9f), 0.3f);
        c.Stroke(foot, foot + new Vector2(14, 0), 6f, 5f, Palette.Ink, 0.3f);
    }

    private static void Sword(RgbaCanvas c, Vector2 hand, float angle, float length)
    {
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var side = new Vector2(-dir.Y, dir.X);
        c.Stroke(hand - dir * 14f, hand + dir * 2f, 3.5f, 3.5f, Palette.Ink, 0.3f);
        c.Stroke(hand + side * 11f, hand - side * 11f, 3f, 3f, Palette.Gold, 0.3f);
        var tip = hand + dir * length;
        Span<Vector2> blade = [hand + side * 4f, tip, hand - side * 4f];
        c.Polygon(blade, Blade);
        c.Stroke(hand, tip, 1f, 0.4f, Color.White.WithAlpha(0.8f), 0.5f);
        c.Dab(hand.X - dir.X * 16f, hand.Y - dir.Y * 16f, 3f, Palette.Cinnabar, 0.3f);
    }
}
