/*
 * Draws a 96-pixel equipment icon for a slot and a variant from fixed coordinates. All walks the
 * slots and variants and yields what Name and Draw return. Draw picks the material colour, derives
 * a dark and a light tone from it, lays a wash, hands the canvas to one shape method and finishes
 * with the jewel dots. The shape methods paint straight onto that shared canvas, so later calls
 * cover earlier ones and the order of their lines is the layering.
 */
using System.Numerics;
using Lingmu.Engine.Media;
using Lingmu.Game.Scenes;

namespace Lingmu.Desktop.Art;

/// <summary>
/// The equipment icons: one drawing per slot in ink outline, its material colour rising with the
/// variant (wood, bronze, iron ... to radiant gold), ornaments added on the higher ones. The
/// rarity frame around an icon is the game's, not part of the picture. The repository keeps the
/// PNGs these produce; tools/Lingmu.IconGen writes them.
/// </summary>
public static class IconArt
{
    /// <summary>
    /// The shape methods use literal coordinates made for 96 pixels, so a change here crops the
    /// drawings or leaves a margin instead of scaling them.
    /// </summary>
    public const int Size = 96;
    public const int Variants = 10;

    /// <summary>File stems of the slots, in slot order, as the slot sheets name the icons ("wuqi_01").</summary>
    public static readonly string[] Stems =
        ["wuqi", "toukui", "yifu", "xuezi", "yaodai", "huwan", "baozhu", "xiangquan", "xinwu", "kuilei", "faqi", "mibao"];

    /// <summary>
    /// Indexed by variant minus one, so this needs at least as many colours as Variants says.
    /// </summary>
    private static readonly Color[] Materials =
    [
        Color.FromHex("#9A6B43"), Color.FromHex("#B0793A"), Color.FromHex("#7E8487"), Color.FromHex("#B9C0C4"),
        Color.FromHex("#4E9A7E"), Color.FromHex("#3F7FB0"), Color.FromHex("#7A5AA8"), Color.FromHex("#B8432F"),
        Color.FromHex("#D4A82C"), Color.FromHex("#F0D77A"),
    ];

    /// <summary>Every icon as (file stem, picture), e.g. ("wuqi_01", ...).</summary>
    public static IEnumerable<(string Name, Picture Picture)> All()
    {
        // Pictures are drawn lazily, one per step of the caller's loop: 12 slots of 10 variants
        // give 120, and a second enumeration draws them again.
        for (var slot = 0; slot < Stems.Length; slot++)
            for (var v = 1; v <= Variants; v++)
                yield return (Name(slot, v), Draw(slot, v));
    }

    /// <summary>
    /// Two digits keep the names sorted by variant. A slot outside Stems throws.
    /// </summary>
    public static string Name(int slot, int variant) => $"{Stems[slot]}_{variant:00}";

    /// <param name="slot">Slot number, 0 (weapon) to 11 (secret treasure).</param>
    /// <param name="variant">1 to 10.</param>
    public static Picture Draw(int slot, int variant)
    {
        var c = new RgbaCanvas(Size, Size);
        var m = Materials[Math.Clamp(variant, 1, Variants) - 1];
        var dark = Color.Lerp(m, Palette.Ink, 0.55f);
        var light = Color.Lerp(m, Color.White, 0.45f);
        // A pale wash behind the object, the way ink paintings set a subject on the paper.
        c.Dab(48, 50, 40, Palette.PaperDark.WithAlpha(0.55f), 0.8f);
        // Glow from variant 7 up, its opacity rising from 0.25 at 7 to 0.40 at 10; it has to
        // precede the shape to stay behind it.
        if (variant >= 7)
            c.Dab(48, 48, 44, Color.Lerp(m, Color.White, 0.6f).WithAlpha(0.25f + 0.05f * (variant - 7)), 1f);
        switch (slot)
        {
            case 0: Sword(c, m, dark, light); break;
            case 1: Helmet(c, m, dark, light); break;
            case 2: Robe(c, m, dark, light); break;
            case 3: Boot(c, m, dark, light); break;
            case 4: Belt(c, m, dark, light); break;
            case 5: Bracer(c, m, dark, light); break;
            case 6: Orb(c, m, dark, light); break;
            case 7: Collar(c, m, dark, light); break;
            case 8: Tablet(c, m, dark, light); break;
            case 9: Puppet(c, m, dark, light); break;
            case 10: Gourd(c, m, dark, light); break;
            default: Scroll(c, m, dark, light); break;
        }
        // Ornaments: one jewel dot per three variants.
        for (var k = 0; k < variant / 3; k++)
            c.Dab(20 + k * 9, 82, 3.2f, variant >= 9 ? Color.White : Palette.Cinnabar, 0.4f);
        // Integer division in the loop above gives no jewel for variants 1 and 2, one for 3 to 5,
        // two for 6 to 8 and three for 9 and 10.
        return c.ToPicture(Name(slot, variant), dark);
    }

    /// <summary>
    /// The corners must run in order around a convex shape, because Polygon fills each row from its
    /// leftmost to its rightmost crossing.
    /// </summary>
    private static void Outline(RgbaCanvas c, ReadOnlySpan<Vector2> shape, Color fill, Color ink)
    {
        // The remainder closes the loop from the last corner to the first. The fill comes second
        // and covers the inner half of the line, leaving about 3 pixels of ink outside the shape.
        for (var i = 0; i < shape.Length; i++)
            c.Stroke(shape[i], shape[(i + 1) % shape.Length], 3.2f, 3.2f, ink, 0.3f);
        c.Polygon(shape, fill);
    }

    private static void Sword(RgbaCanvas c, Color m, Color dark, Color light)
    {
        Span<Vector2> blade = [new(78, 12), new(84, 18), new(36, 66), new(30, 60)];
        Outline(c, blade, light, dark);
        c.Stroke(new Vector2(80, 15), new Vector2(34, 62), 1f, 1f, Color.White.WithAlpha(0.8f), 0.4f);
        // The guard runs at right angles to the blade, centred on (33, 63), the middle of the
        // blade's lower end; painted after the blade, it hides that end's outline.
        c.Stroke(new Vector2(24, 54), new Vector2(42, 72), 4.5f, 4.5f, m, 0.3f);
        c.Stroke(new Vector2(32, 64), new Vector2(16, 80), 4f, 4f, dark, 0.3f);
        c.Dab(14, 82, 5f, m, 0.3f);
        c.Stroke(new Vector2(14, 84), new Vector2(8, 92), 1.5f, 0.5f, Palette.Cinnabar, 0.4f);
    }

    private static void Helmet(RgbaCanvas c, Color m, Color dark, Color light)
    {
        // The smaller disc on top leaves a dark rim about 3 pixels wide; in the other order the
        // dark disc would hide the material.
        c.Dab(48, 52, 30, dark, 0.1f);
        c.Dab(48, 52, 27, m, 0.1f);
        Span<Vector2> cut = [new(14, 56), new(82, 56), new(82, 90), new(14, 90)];
        c.Polygon(cut, Color.Clear);
        c.Stroke(new Vector2(16, 58), new Vector2(80, 58), 5f, 5f, dark, 0.3f);
        c.Stroke(new Vector2(36, 34), new Vector2(44, 28), 3f, 2f, light, 0.5f);
        c.Stroke(new Vector2(48, 24), new Vector2(48, 12), 3f, 1.5f, Palette.Cinnabar, 0.4f);
        c.Dab(48, 11, 4f, Palette.Cinnabar, 0.4f);
        c.Stroke(new Vector2(22, 60), new Vector2(18, 76), 4f, 3f, m, 0.3f);
        c.Stroke(new Vector2(74, 60), new Vector2(78, 76), 4f, 3f, m, 0.3f);
    }

    private static void Robe(RgbaCanvas c, Color m, Color dark, Color light)
    {
        Span<Vector2> body = [new(34, 18), new(62, 18), new(70, 84), new(26, 84)];
        Outline(c, body, m, dark);
        // The sleeves are convex shapes of their own, since one outline around body and sleeves
        // would be concave and Polygon would fill the gaps under the arms.
        Span<Vector2> left = [new(34, 18), new(12, 40), new(20, 50), new(34, 36)];
        Span<Vector2> right = [new(62, 18), new(84, 40), new(76, 50), new(62, 36)];
        Outline(c, left, m, dark);
        Outline(c, right, m, dark);
        c.Stroke(new Vector2(40, 18), new Vector2(52, 40), 2.5f, 2f, light, 0.4f);
        c.Stroke(new Vector2(56, 18), new Vector2(46, 44), 2.5f, 2f, light, 0.4f);
        c.Stroke(new Vector2(30, 50), new Vector2(66, 50), 4f, 4f, Palette.Jade, 0.3f);
    }

    private static void Boot(RgbaCanvas c, Color m, Color dark, Color light)
    {
        Span<Vector2> shaft = [new(30, 14), new(56, 14), new(58, 62), new(28, 62)];
        Outline(c, shaft, m, dark);
        // The foot starts at y 58, 4 pixels above the end of the shaft, so the overlap leaves no
        // gap at the ankle.
        Span<Vector2> foot = [new(28, 58), new(58, 58), new(84, 70), new(84, 82), new(26, 82)];
        Outline(c, foot, m, dark);
        c.Stroke(new Vector2(26, 84), new Vector2(86, 84), 3.5f, 3.5f, dark, 0.3f);
        c.Stroke(new Vector2(30, 22), new Vector2(56, 22), 3f, 3f, light, 0.4f);
    }

    private static void Belt(RgbaCanvas c, Color m, Color dark, Color light)
    {
        c.Stroke(new Vector2(8, 44), new Vector2(88, 44), 9f, 9f, dark, 0.2f);
        c.Stroke(new Vector2(8, 44), new Vector2(88, 44), 7f, 7f, m, 0.2f);
        Span<Vector2> buckle = [new(36, 30), new(60, 30), new(60, 58), new(36, 58)];
        Outline(c, buckle, light, dark);
        c.Dab(48, 44, 5f, dark, 0.3f);
        c.Stroke(new Vector2(66, 50), new Vector2(72, 80), 3f, 2f, Palette.Cinnabar, 0.4f);
        c.Stroke(new Vector2(70, 50), new Vector2(80, 76), 3f, 2f, Palette.Cinnabar, 0.4f);
    }

    private static void Bracer(RgbaCanvas c, Color m, Color dark, Color light)
    {
        Span<Vector2> band = [new(26, 22), new(70, 22), new(76, 74), new(20, 74)];
        Outline(c, band, m, dark);
        // Each line reaches one pixel further at both ends than the one above, following the
        // widening sides: x 24 to 72, 23 to 73, 22 to 74.
        for (var k = 0; k < 3; k++)
            c.Stroke(new Vector2(24 - k, 36 + k * 14), new Vector2(72 + k, 36 + k * 14), 2f, 2f, dark, 0.3f);
        c.Stroke(new Vector2(34, 26), new Vector2(30, 70), 3f, 3f, light.WithAlpha(0.7f), 0.5f);
    }

    private static void Orb(RgbaCanvas c, Color m, Color dark, Color light)
    {
        c.Dab(48, 46, 30, dark, 0.08f);
        c.Dab(48, 46, 27, m, 0.3f);
        c.Dab(40, 38, 11, light, 0.9f);
        c.Dab(36, 34, 4, Color.White, 0.6f);
        // The orb reaches down to y 76 and the stand starts at 74, so the stand is painted last to
        // cover the orb's bottom edge. Its inks do not follow the variant.
        Span<Vector2> stand = [new(32, 74), new(64, 74), new(70, 86), new(26, 86)];
        Outline(c, stand, Palette.InkSoft, Palette.Ink);
    }

    private static void Collar(RgbaCanvas c, Color m, Color dark, Color light)
    {
        for (var k = 0; k < 40; k++)
        {
            // From 0.1 to 0.9 of a half turn; y grows downwards, so this is the lower arc, open at
            // the top. Dividing by 39 puts the last of the 40 beads on the end angle.
            var a = MathF.PI * (0.1f + 0.8f * k / 39f);
            var p = new Vector2(48 + MathF.Cos(a) * 32f, 30 + MathF.Sin(a) * 34f);
            // Beads sit about 2 pixels apart, closer than their radius, so each dark disc covers
            // part of the bead before it. Two separate loops would merge them into a plain band.
            c.Dab(p.X, p.Y, 4.5f, dark, 0.2f);
            c.Dab(p.X, p.Y, 3.2f, m, 0.2f);
        }
        Span<Vector2> pendant = [new(48, 60), new(60, 74), new(48, 90), new(36, 74)];
        Outline(c, pendant, light, dark);
    }

    private static void Tablet(RgbaCanvas c, Color m, Color dark, Color light)
    {
        Span<Vector2> plate = [new(30, 14), new(66, 14), new(66, 82), new(30, 82)];
        Outline(c, plate, m, dark);
        c.Dab(48, 14, 8f, dark, 0.2f);
        c.Dab(48, 14, 4f, light, 0.2f);
        // Carved characters, suggested by strokes.
        c.Stroke(new Vector2(40, 30), new Vector2(56, 30), 2f, 2f, dark, 0.3f);
        c.Stroke(new Vector2(48, 30), new Vector2(48, 48), 2f, 2f, dark, 0.3f);
        c.Stroke(new Vector2(40, 56), new Vector2(56, 56), 2f, 2f, dark, 0.3f);
        c.Stroke(new Vector2(42, 64), new Vector2(54, 72), 2f, 2f, dark, 0.3f);
        c.Stroke(new Vector2(48, 82), new Vector2(48, 92), 1.5f, 1.5f, Palette.Cinnabar, 0.3f);
    }

    private static void Puppet(RgbaCanvas c, Color m, Color dark, Color light)
    {
        c.Dab(48, 22, 11, dark, 0.1f);
        c.Dab(48, 22, 9, light, 0.2f);
        Span<Vector2> body = [new(38, 34), new(58, 34), new(62, 64), new(34, 64)];
        Outline(c, body, m, dark);
        // The arms end at (20, 56) and (76, 56), where the strings below begin; move one and the
        // other must follow.
        c.Stroke(new Vector2(38, 38), new Vector2(20, 56), 4f, 3f, dark, 0.3f);
        c.Stroke(new Vector2(58, 38), new Vector2(76, 56), 4f, 3f, dark, 0.3f);
        c.Stroke(new Vector2(42, 64), new Vector2(36, 88), 4f, 3f, dark, 0.3f);
        c.Stroke(new Vector2(54, 64), new Vector2(60, 88), 4f, 3f, dark, 0.3f);
        // Strings up to the controller.
        c.Stroke(new Vector2(20, 56), new Vector2(24, 4), 0.7f, 0.7f, Palette.InkSoft, 0.4f);
        c.Stroke(new Vector2(76, 56), new Vector2(72, 4), 0.7f, 0.7f, Palette.InkSoft, 0.4f);
        c.Stroke(new Vector2(20, 5), new Vector2(76, 5), 2f, 2f, Palette.Ink, 0.3f);
    }

    private static void Gourd(RgbaCanvas c, Color m, Color dark, Color light)
    {
        // The lower bulb reaches up to y 40 and the upper one down to y 47; the cinnabar cord at y
        // 46 is painted over that overlap.
        c.Dab(48, 64, 24, dark, 0.08f);
        c.Dab(48, 64, 21.5f, m, 0.2f);
        c.Dab(48, 32, 15, dark, 0.08f);
        c.Dab(48, 32, 12.5f, m, 0.2f);
        c.Stroke(new Vector2(36, 46), new Vector2(60, 46), 3f, 3f, Palette.Cinnabar, 0.3f);
        c.Stroke(new Vector2(48, 18), new Vector2(48, 8), 3f, 3f, Palette.Ink, 0.3f);
        c.Dab(40, 58, 7, light, 0.9f);
        c.Dab(43, 27, 4, light, 0.9f);
    }

    private static void Scroll(RgbaCanvas c, Color m, Color dark, Color light)
    {
        // The sheet keeps the same paper colour for every variant, so the material shows in the
        // two rollers, painted afterwards to overlap its ends.
        Span<Vector2> paper = [new(18, 30), new(78, 30), new(78, 66), new(18, 66)];
        Outline(c, paper, Palette.Paper, dark);
        c.Stroke(new Vector2(14, 26), new Vector2(14, 70), 6f, 6f, m, 0.2f);
        c.Stroke(new Vector2(82, 26), new Vector2(82, 70), 6f, 6f, m, 0.2f);
        for (var k = 0; k < 4; k++)
            c.Stroke(new Vector2(28 + k * 12, 38), new Vector2(28 + k * 12, 58), 1.6f, 1.6f, Palette.Ink.WithAlpha(0.7f), 0.3f);
        c.Dab(70, 60, 4, Palette.Cinnabar, 0.3f);
        c.Stroke(new Vector2(14, 70), new Vector2(20, 86), 2f, 1f, light, 0.4f);
    }
}
