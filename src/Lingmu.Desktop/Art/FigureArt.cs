/*
 * Turns a battle art key into a freshly painted picture: Paint picks a private painter by key, and
 * the painter makes its own canvas, draws from back to front and returns the result. Later shapes
 * cover earlier ones, so the order of the drawing calls is part of each design. Body parts are
 * mostly built from a dark silhouette followed by a slightly smaller fill, and the difference in
 * size is what shows as the ink outline. Nothing is cached here and the shared colours are
 * read-only, so calls don't depend on each other; the one painter that uses random numbers seeds
 * them itself.
 */
using System.Numerics;
using Lingmu.Engine.Media;
using Lingmu.Game.Scenes;

namespace Lingmu.Desktop.Art;

/// <summary>
/// The painted parts of the battle figures and the battle's backdrop and hit flash. Cloth and fur
/// are painted pale so each rig's tint colours them; faces, weapons and ink lines keep their own
/// colours. Parts are painted at twice their size on screen.
/// </summary>
public static class FigureArt
{
    /// <summary>
    /// This list and the switch in Paint are maintained separately. A key that is in the list but
    /// has no arm there falls through to PaintHit and, unless it names a hit frame, gives null.
    /// </summary>
    public static readonly IReadOnlyList<string> Keys = ArtKeys.Battle;

    /// <summary>
    /// Shared by the hand on the arm and by the cultivator's face, so changing it keeps the two
    /// matched.
    /// </summary>
    private static readonly Color Skin = Color.FromHex("#F1D3B3");
    /// <summary>
    /// The rim colour for most parts, a little short of opaque. The blade, the club and the beak
    /// use full ink for their edges instead.
    /// </summary>
    private static readonly Color Line = Palette.Ink.WithAlpha(0.85f);

    /// <summary>
    /// Gives null for a key it doesn't know, so callers must handle that. Hit frames can't have
    /// arms of their own because their keys come from a call to FrameOf, and a switch arm needs a
    /// constant; they are left to the fallback.
    /// </summary>
    public static Picture? Paint(string key) => key switch
    {
        ArtKeys.Robe => Robe(),
        ArtKeys.Limb => Limb(Skin),
        ArtKeys.Leg => Limb(Palette.Ink),
        ArtKeys.CultivatorHead => CultivatorHead(),
        ArtKeys.DemonHead => DemonHead(),
        ArtKeys.Sword => Sword(),
        ArtKeys.Club => Club(),
        ArtKeys.BeastBody => BeastBody(),
        ArtKeys.BeastHead => BeastHead(),
        ArtKeys.BeastTail => BeastTail(),
        ArtKeys.BeastLeg => BeastLeg(),
        ArtKeys.HareHead => HareHead(),
        ArtKeys.HareTail => HareTail(),
        ArtKeys.SerpentCoil => SerpentCoil(),
        ArtKeys.SerpentNeck => SerpentNeck(),
        ArtKeys.SerpentHead => SerpentHead(),
        ArtKeys.BirdBody => BirdBody(),
        ArtKeys.BirdHead => BirdHead(),
        ArtKeys.Wing => Wing(),
        ArtKeys.BirdTail => BirdTail(),
        ArtKeys.FightBackdrop => Backdrop(),
        _ => PaintHit(key),
    };

    /// <summary>
    /// Finds the frame number by building each frame's key and comparing, which avoids parsing the
    /// key. Hit treats frame 3 as the fading one, so a change to the frame count needs a matching
    /// change there.
    /// </summary>
    private static Picture? PaintHit(string key)
    {
        for (var frame = 0; frame < ArtKeys.FightHitFrames; frame++)
            if (key == ArtKeys.FrameOf(ArtKeys.FightHit, frame))
                return Hit(frame);
        return null;
    }

    /// <summary>
    /// The inner shape sits 4 pixels inside the outline at the shoulders, and 6 across and 4 up at
    /// the hem corners; that margin is the visible rim. Move both sets of corners together.
    /// </summary>
    private static Picture Robe()
    {
        var c = new RgbaCanvas(152, 200);
        ReadOnlySpan<Vector2> outline = [new(44, 8), new(108, 8), new(146, 192), new(6, 192)];
        ReadOnlySpan<Vector2> inner = [new(48, 12), new(104, 12), new(140, 188), new(12, 188)];
        c.Polygon(outline, Line);
        c.Polygon(inner, Color.White);
        // Collar, sash and folds in pale ink, so the tint shows through.
        c.Stroke(new Vector2(52, 12), new Vector2(80, 70), 3f, 2.5f, Line);
        c.Stroke(new Vector2(100, 12), new Vector2(80, 70), 3f, 2.5f, Line);
        // At this height the outline spans about x 21 to 131, so a sash from 30 to 122 stays
        // within the robe. Check this again if the robe is made narrower.
        c.Stroke(new Vector2(30, 118), new Vector2(122, 118), 7f, 7f, Palette.InkSoft.WithAlpha(0.75f));
        c.Stroke(new Vector2(60, 130), new Vector2(48, 186), 1.5f, 1f, Palette.InkWash.WithAlpha(0.6f));
        c.Stroke(new Vector2(94, 130), new Vector2(106, 186), 1.5f, 1f, Palette.InkWash.WithAlpha(0.6f));
        return c.ToPicture("fig_robe", Color.White);
    }

    /// <summary>
    /// Serves both arms and legs: the sleeve is white for the tint, and the colour passed in paints
    /// the disc at the lower end, skin for a hand or ink for a foot.
    /// </summary>
    private static Picture Limb(Color end)
    {
        var c = new RgbaCanvas(48, 152);
        c.Stroke(new Vector2(24, 12), new Vector2(24, 128), 20f, 17f, Line, 0.15f);
        // Narrower by 3 and ending 4 pixels higher than the ink below it, so the rim survives
        // along the sides and at the cuff.
        c.Stroke(new Vector2(24, 12), new Vector2(24, 124), 17f, 14f, Color.White, 0.15f);
        c.Dab(24, 136, 13f, Line, 0.2f);
        c.Dab(24, 136, 11f, end, 0.2f);
        return c.ToPicture("limb", Color.White);
    }

    /// <summary>
    /// The face is painted whole, then hair is laid over its left and top. The main hair disc
    /// reaches x 90 while the face reaches 107, which leaves the right side bare and makes the head
    /// face right. Eye, brow and mouth come last so the hair can't cover them.
    /// </summary>
    private static Picture CultivatorHead()
    {
        var c = new RgbaCanvas(128, 140);
        c.Dab(64, 84, 46f, Line, 0.08f);
        c.Dab(64, 84, 43f, Skin, 0.08f);
        // Hair over the back and crown, a bun on top held by a jade pin.
        c.Dab(52, 66, 38f, Palette.Ink, 0.12f);
        c.Dab(40, 92, 26f, Palette.Ink, 0.2f);
        c.Dab(70, 20, 20f, Palette.Ink, 0.1f);
        c.Stroke(new Vector2(40, 18), new Vector2(104, 22), 3.5f, 3f, Palette.Jade);
        c.Dab(84, 84, 3.5f, Palette.Ink, 0.2f);
        c.Stroke(new Vector2(76, 72), new Vector2(94, 74), 2.5f, 1.5f, Palette.Ink);
        c.Stroke(new Vector2(90, 104), new Vector2(100, 104), 1.8f, 1.2f, Palette.Cinnabar.WithAlpha(0.8f));
        return c.ToPicture("fig_head_cultivator", Skin);
    }

    /// <summary>
    /// Horns go down first so that the head disc hides their bases: the base corners lie about 42
    /// or less from the disc's centre, inside its radius of 47.
    /// </summary>
    private static Picture DemonHead()
    {
        var c = new RgbaCanvas(128, 140);
        var face = Color.FromHex("#9E4A5A");
        ReadOnlySpan<Vector2> hornA = [new(40, 50), new(56, 44), new(30, 4)];
        ReadOnlySpan<Vector2> hornB = [new(72, 44), new(90, 50), new(100, 2)];
        c.Polygon(hornA, Color.FromHex("#EDE3CC"));
        c.Polygon(hornB, Color.FromHex("#EDE3CC"));
        c.Dab(64, 84, 47f, Line, 0.08f);
        c.Dab(64, 84, 44f, face, 0.08f);
        // Seven overlapping tufts step 6 right and 9 down, from (26, 58) to (62, 112), making a
        // mane down the back of the head and leaving the right side for the face.
        for (var i = 0; i < 7; i++)
            c.Dab(26 + i * 6, 58 + i * 9, 16f, Palette.Ink.WithAlpha(0.9f), 0.3f);
        c.Dab(86, 80, 8f, Palette.Gold, 0.2f);
        c.Dab(88, 80, 3.5f, Palette.Ink, 0.2f);
        c.Stroke(new Vector2(74, 66), new Vector2(100, 72), 3f, 2f, Palette.Ink);
        // The fang's top edge is at the mouth's height, and the mouth line drawn after it covers
        // that edge, so the tooth seems to come from under the lip.
        ReadOnlySpan<Vector2> fang = [new(92, 106), new(102, 106), new(98, 122)];
        c.Polygon(fang, Color.White);
        c.Stroke(new Vector2(80, 106), new Vector2(106, 104), 2f, 2f, Palette.Ink);
        return c.ToPicture("fig_head_demon", face);
    }

    /// <summary>
    /// Stands point up and mirrors about x 22, the middle of the canvas. Going down, the blade ends
    /// at 134, the guard lies at 138, the grip runs from 142 to 176 and the pommel is centred at
    /// 182; a longer blade means shifting the rest.
    /// </summary>
    private static Picture Sword()
    {
        var c = new RgbaCanvas(44, 192);
        ReadOnlySpan<Vector2> blade = [new(22, 2), new(29, 16), new(28, 134), new(16, 134), new(15, 16)];
        c.Polygon(blade, Palette.Ink);
        ReadOnlySpan<Vector2> steel = [new(22, 6), new(27, 18), new(26, 132), new(18, 132), new(17, 18)];
        c.Polygon(steel, Color.FromHex("#DDE3EA"));
        c.Stroke(new Vector2(22, 14), new Vector2(22, 128), 1.2f, 1.2f, Color.FromHex("#9AA6B2"));
        c.Stroke(new Vector2(4, 138), new Vector2(40, 138), 5f, 5f, Palette.Gold);
        c.Stroke(new Vector2(22, 142), new Vector2(22, 176), 5f, 5f, Color.FromHex("#5B3A29"));
        c.Dab(22, 182, 7f, Palette.Gold, 0.2f);
        return c.ToPicture("fig_sword", Color.White);
    }

    /// <summary>
    /// The heavy end is at the top: the wood narrows from 16 to 5 on the way down to the grip.
    /// </summary>
    private static Picture Club()
    {
        var c = new RgbaCanvas(44, 168);
        var wood = Color.FromHex("#7A5234");
        c.Stroke(new Vector2(22, 24), new Vector2(22, 160), 18f, 7f, Palette.Ink, 0.1f);
        c.Stroke(new Vector2(22, 24), new Vector2(22, 158), 16f, 5f, wood, 0.1f);
        for (var i = 0; i < 5; i++)
        {
            // Studs sit at y 14, 30, 46, 62 and 78, alternating left and right. Their x of 6 or 38
            // is 16 from the centre line, the wood's width at its thick end, so they straddle its
            // edge.
            var y = 14 + i * 16f;
            c.Dab(i % 2 == 0 ? 6 : 38, y, 4.5f, Color.FromHex("#E8E0CC"), 0.2f);
        }
        return c.ToPicture("fig_club", wood);
    }

    private static Picture BeastBody()
    {
        var c = new RgbaCanvas(200, 112);
        // A row of overlapping discs makes the barrel shape: the radius is 44 at x 100 and falls
        // to 33.2 at both ends.
        for (var x = 40; x <= 160; x += 4)
            c.Dab(x, 56, 44f - MathF.Abs(x - 100) * 0.18f, Line, 0.1f);
        // A second loop is needed. If ink and white were painted together at each step, the next
        // ink disc would cover the white just laid. The radius formula must match the one above,
        // less 3 for the rim.
        for (var x = 40; x <= 160; x += 4)
            c.Dab(x, 56, 41f - MathF.Abs(x - 100) * 0.18f, Color.White, 0.1f);
        c.Stroke(new Vector2(60, 84), new Vector2(150, 84), 8f, 6f, Color.White.WithAlpha(0.6f));
        c.Stroke(new Vector2(70, 30), new Vector2(130, 26), 2f, 1f, Palette.InkWash.WithAlpha(0.5f));
        return c.ToPicture("fig_beast_body", Color.White);
    }

    /// <summary>
    /// Ears are laid down before the skull so its disc overlaps their roots.
    /// </summary>
    private static Picture BeastHead()
    {
        var c = new RgbaCanvas(116, 104);
        ReadOnlySpan<Vector2> earA = [new(22, 40), new(40, 32), new(24, 2)];
        ReadOnlySpan<Vector2> earB = [new(42, 32), new(60, 38), new(56, 4)];
        c.Polygon(earA, Palette.Ink);
        c.Polygon(earB, Palette.Ink);
        c.Dab(40, 60, 34f, Line, 0.08f);
        c.Dab(40, 60, 31f, Color.White, 0.08f);
        // The snout gets its own ink and white pair on top of the finished skull, so a thin edge
        // marks it off from the cheek.
        c.Stroke(new Vector2(56, 62), new Vector2(104, 70), 20f, 9f, Line, 0.1f);
        c.Stroke(new Vector2(56, 62), new Vector2(102, 70), 18f, 7f, Color.White, 0.1f);
        c.Dab(106, 68, 5f, Palette.Ink, 0.2f);
        c.Dab(56, 50, 4.5f, Palette.Ink, 0.2f);
        // A glint one pixel right of and above the eye's centre; the hare and the bird use the
        // same offset.
        c.Dab(57, 49, 1.5f, Color.White, 0.2f);
        return c.ToPicture("fig_beast_head", Color.White);
    }

    private static Picture BeastTail()
    {
        var c = new RgbaCanvas(140, 92);
        // The root of the tail, at the right. The curve runs left to x 20, climbing to about y 20
        // near t 0.7 and drooping to about 28 at the tip, while the thickness swells from 10 to
        // about 24 and eases to 16.
        var prev = new Vector2(130, 64);
        for (var i = 1; i <= 12; i++)
        {
            var t = i / 12f;
            var p = new Vector2(130 - 110 * t, 64 - 44 * MathF.Sin(t * 2.2f));
            var r = 10f + 14f * MathF.Sin(t * MathF.PI * 0.85f);
            c.Stroke(prev, p, r + 3f, r + 3f, Line, 0.2f);
            prev = p;
        }
        // Back to the root for the white pass, which starts after all the ink is down so that no
        // ink joint crosses the fur. The position and radius formulas repeat those above and must
        // change with them, or the rim turns uneven.
        prev = new Vector2(130, 64);
        for (var i = 1; i <= 12; i++)
        {
            var t = i / 12f;
            var p = new Vector2(130 - 110 * t, 64 - 44 * MathF.Sin(t * 2.2f));
            var r = 10f + 14f * MathF.Sin(t * MathF.PI * 0.85f);
            // With twelve steps, t passes 0.8 at step 10, so the last three segments form the
            // cream tip.
            c.Stroke(prev, p, r, r, t > 0.8f ? Color.FromHex("#FBF7EE") : Color.White, 0.25f);
            prev = p;
        }
        return c.ToPicture("fig_beast_tail", Color.White);
    }

    private static Picture BeastLeg()
    {
        var c = new RgbaCanvas(32, 92);
        c.Stroke(new Vector2(16, 6), new Vector2(16, 80), 13f, 9f, Line, 0.15f);
        c.Stroke(new Vector2(16, 6), new Vector2(16, 78), 11f, 7f, Color.White, 0.15f);
        // Set 2 pixels right of the leg's centre, so the paw points forward. It reaches y 92, the
        // bottom of the canvas, and a larger one would be cut off.
        c.Dab(18, 84, 8f, Palette.Ink, 0.3f);
        return c.ToPicture("fig_beast_leg", Color.White);
    }

    /// <summary>A round head with two long upright ears, pink inside, and a small twitching nose; the ears take the upper half.</summary>
    private static Picture HareHead()
    {
        var c = new RgbaCanvas(116, 156);
        var pink = Color.FromHex("#E9B7B0");
        // Both ears are finished before the head, whose disc then hides their roots at y 98 and
        // 100.
        c.Stroke(new Vector2(32, 100), new Vector2(16, 6), 11f, 8f, Line, 0.15f);
        c.Stroke(new Vector2(32, 100), new Vector2(16, 8), 9f, 6.5f, Color.White, 0.15f);
        c.Stroke(new Vector2(30, 92), new Vector2(19, 18), 4f, 2.5f, pink, 0.3f);
        c.Stroke(new Vector2(46, 98), new Vector2(52, 2), 11f, 8f, Line, 0.15f);
        c.Stroke(new Vector2(46, 98), new Vector2(52, 4), 9f, 6.5f, Color.White, 0.15f);
        c.Stroke(new Vector2(46, 90), new Vector2(51, 14), 4f, 2.5f, pink, 0.3f);
        c.Dab(44, 118, 32f, Line, 0.08f);
        c.Dab(44, 118, 29f, Color.White, 0.08f);
        // The muzzle has no ink under it. It reaches x 86, past the skull's rim at 76, so it
        // paints over the rim there and joins the face without a line.
        c.Dab(70, 124, 16f, Color.White, 0.2f);
        c.Dab(84, 124, 4f, Color.FromHex("#D98C8C"), 0.2f);
        c.Dab(58, 110, 4.5f, Palette.Ink, 0.2f);
        c.Dab(59, 109, 1.5f, Color.White, 0.2f);
        c.Stroke(new Vector2(82, 130), new Vector2(104, 126), 0.8f, 0.5f, Palette.InkSoft);
        c.Stroke(new Vector2(82, 132), new Vector2(104, 136), 0.8f, 0.5f, Palette.InkSoft);
        return c.ToPicture("fig_hare_head", Color.White);
    }

    /// <summary>A hare's short round tail, a white puff.</summary>
    private static Picture HareTail()
    {
        var c = new RgbaCanvas(64, 56);
        c.Dab(34, 28, 22f, Line, 0.15f);
        c.Dab(34, 28, 19.5f, Color.FromHex("#FBF7EE"), 0.25f);
        return c.ToPicture("fig_hare_tail", Color.White);
    }

    /// <summary>A scaled body lying along the ground from the tail tip at the left, rising at the right into the neck.</summary>
    private static Picture SerpentCoil()
    {
        var c = new RgbaCanvas(300, 192);
        ReadOnlySpan<Vector2> path = [new(12, 150), new(56, 166), new(112, 172), new(172, 164), new(222, 140), new(252, 104), new(258, 80)];
        // One radius for each point of the path, matched by index: a point added without its
        // radius makes the loops below read past the end. The belly loop uses both arrays too, so
        // it follows a change of shape.
        ReadOnlySpan<float> radius = [4f, 12f, 20f, 25f, 26f, 24f, 20f];
        // Pass 0 lays the whole body in ink, 3 wider; pass 1 covers it in white. Doing both per
        // segment would leave ink across the joints.
        for (var pass = 0; pass < 2; pass++)
            for (var i = 1; i < path.Length; i++)
                c.Stroke(path[i - 1], path[i], radius[i - 1] + (pass == 0 ? 3f : 0f), radius[i] + (pass == 0 ? 3f : 0f), pass == 0 ? Line : Color.White, 0.12f);
        // A pale belly along the underside and scale marks along the back, so the tint reads as skin.
        for (var i = 2; i < path.Length - 1; i++)
            c.Stroke(path[i - 1] + new Vector2(0, radius[i - 1] * 0.6f), path[i] + new Vector2(radius[i] * 0.3f, radius[i] * 0.6f), 6f, 6f, Color.FromHex("#F6EFD8"), 0.4f);
        // These marks don't read the path, so reshaping the body means retuning them by hand.
        for (var k = 0; k < 12; k++)
        {
            var x = 70 + k * 15f;
            // A gentle wave about y 150 until x 200, then a climb of 0.9 per pixel to follow the
            // rising neck: the last mark, at x 235, is lifted by 31.5.
            var y = 150 + MathF.Sin(k * 0.5f) * 6f - (x > 200 ? (x - 200) * 0.9f : 0f);
            c.Stroke(new Vector2(x, y), new Vector2(x + 6, y + 8), 1.5f, 1f, Palette.InkWash.WithAlpha(0.55f));
        }
        return c.ToPicture("fig_serpent_coil", Color.White);
    }

    /// <summary>
    /// Tapers upward. Its white starts at 21, close to the radius of 20 at the end of the coil, so
    /// the two parts look equally thick where they meet.
    /// </summary>
    private static Picture SerpentNeck()
    {
        var c = new RgbaCanvas(68, 140);
        c.Stroke(new Vector2(34, 136), new Vector2(34, 8), 24f, 16f, Line, 0.12f);
        c.Stroke(new Vector2(34, 136), new Vector2(34, 10), 21f, 13f, Color.White, 0.12f);
        c.Stroke(new Vector2(44, 130), new Vector2(42, 16), 6f, 4f, Color.FromHex("#F6EFD8"), 0.3f);
        return c.ToPicture("fig_serpent_neck", Color.White);
    }

    /// <summary>A flat wedge head with a slit eye and a forked tongue.</summary>
    private static Picture SerpentHead()
    {
        var c = new RgbaCanvas(128, 88);
        ReadOnlySpan<Vector2> outline = [new(8, 30), new(40, 10), new(96, 26), new(116, 46), new(92, 66), new(36, 76), new(6, 60)];
        // The same seven corners in the same order as the outline, each pulled inward; the gap
        // between the pairs is the rim.
        ReadOnlySpan<Vector2> inner = [new(13, 32), new(41, 15), new(94, 30), new(110, 46), new(90, 62), new(38, 71), new(11, 58)];
        c.Polygon(outline, Line);
        c.Polygon(inner, Color.White);
        c.Dab(62, 34, 7f, Palette.Gold, 0.2f);
        c.Stroke(new Vector2(62, 28), new Vector2(62, 40), 1.6f, 1.6f, Palette.Ink);
        c.Stroke(new Vector2(112, 50), new Vector2(124, 52), 1.4f, 1f, Palette.Cinnabar);
        // The two tips of the fork end at x 127, the last column of the canvas, so the tongue
        // can't grow longer without a wider canvas.
        c.Stroke(new Vector2(124, 52), new Vector2(127, 46), 1f, 0.6f, Palette.Cinnabar);
        c.Stroke(new Vector2(124, 52), new Vector2(127, 58), 1f, 0.6f, Palette.Cinnabar);
        c.Dab(104, 40, 2f, Palette.Ink, 0.3f);
        return c.ToPicture("fig_serpent_head", Color.White);
    }

    private static Picture BirdBody()
    {
        var c = new RgbaCanvas(192, 128);
        // The radius peaks at x 100, but the row runs from 40 to 148, so the body is slimmer at
        // the left, about 28 against 32 at the right. As with the beast, the ink row is completed
        // before the white one.
        for (var x = 40; x <= 150; x += 4)
            c.Dab(x, 62, 46f - MathF.Abs(x - 100) * 0.3f, Line, 0.1f);
        for (var x = 40; x <= 150; x += 4)
            c.Dab(x, 62, 43f - MathF.Abs(x - 100) * 0.3f, Color.White, 0.1f);
        c.Dab(120, 80, 26f, Color.FromHex("#FBF6EA"), 0.4f);
        return c.ToPicture("fig_bird_body", Color.White);
    }

    /// <summary>A round head with a hooked golden beak and a crest.</summary>
    private static Picture BirdHead()
    {
        var c = new RgbaCanvas(120, 100);
        ReadOnlySpan<Vector2> crest = [new(24, 30), new(34, 24), new(14, 2), new(30, 16), new(28, 0)];
        c.Polygon(crest, Palette.Ink.WithAlpha(0.9f));
        c.Dab(40, 56, 30f, Line, 0.08f);
        c.Dab(40, 56, 27f, Color.White, 0.08f);
        ReadOnlySpan<Vector2> beak = [new(62, 44), new(112, 58), new(96, 70), new(62, 66)];
        c.Polygon(beak, Palette.Ink);
        // The beak's four corners drawn in, leaving an ink edge. Both layers follow the head so
        // that the beak overlaps the face.
        ReadOnlySpan<Vector2> horn = [new(65, 47), new(106, 58), new(94, 66), new(65, 63)];
        c.Polygon(horn, Palette.Gold);
        c.Dab(50, 48, 5f, Palette.Ink, 0.2f);
        c.Dab(51, 47, 1.6f, Color.White, 0.2f);
        return c.ToPicture("fig_bird_head", Color.White);
    }

    /// <summary>A wing spread up and back from its root at the lower left: one filled shape, long primaries at its tip.</summary>
    private static Picture Wing()
    {
        var c = new RgbaCanvas(192, 120);
        // From the tip at (186, 6) the trailing edge zigzags back to the root: x 178, 160 and 130
        // are feather points, and 170, 150 and 124 the notches between them. The inner shape has
        // the same thirteen corners in the same order.
        ReadOnlySpan<Vector2> shape = [new(10, 112), new(40, 70), new(96, 30), new(150, 8), new(186, 6), new(170, 26), new(178, 34), new(150, 50), new(160, 60), new(124, 72), new(130, 84), new(88, 92), new(60, 112)];
        c.Polygon(shape, Line);
        ReadOnlySpan<Vector2> inner = [new(16, 108), new(44, 72), new(98, 34), new(150, 13), new(178, 11), new(164, 27), new(170, 33), new(145, 48), new(152, 58), new(120, 69), new(123, 80), new(86, 88), new(58, 108)];
        c.Polygon(inner, Color.White);
        // Feather lines in pale ink.
        for (var k = 0; k < 4; k++)
            c.Stroke(new Vector2(40 + k * 10, 100 - k * 6), new Vector2(130 + k * 14, 60 - k * 14), 1.2f, 0.8f, Palette.InkWash.WithAlpha(0.6f));
        return c.ToPicture("fig_wing", Color.White);
    }

    private static Picture BirdTail()
    {
        var c = new RgbaCanvas(128, 80);
        for (var k = 0; k < 4; k++)
        {
            // The feathers fan out from one root at the right to tips at y 14, 31, 48 and 65.
            var tip = new Vector2(6, 14 + k * 17);
            // Here ink and white alternate within one loop on purpose: each feather's ink falls
            // across the one before it, which keeps the feathers distinct near the root.
            c.Stroke(new Vector2(122, 40), tip, 9f, 5f, Line, 0.15f);
            c.Stroke(new Vector2(122, 40), tip, 7.5f, 3.5f, Color.White, 0.15f);
        }
        return c.ToPicture("fig_bird_tail", Color.White);
    }

    /// <summary>Painted at half the canvas and stretched: the wash is soft anyway.</summary>
    private static Picture Backdrop()
    {
        const int w = 360, h = 640;
        var c = new RgbaCanvas(w, h);
        // A fixed seed gives the same scene at each painting. The numbers are used in order, one
        // for each ridge and then two for each blade of grass, so an extra draw in between moves
        // everything after it.
        var random = new Random(11);
        // Opaque paper, a shade darker toward the ground, so the main screen never shows through.
        for (var y = 0; y < h; y += 4)
        {
            // Flat bands 4 pixels high; the canvas height must stay a multiple of 4 for them to
            // end exactly at its edge. The cast keeps the division from being done in integers,
            // which would give 0 for each band. The blend ends just under 0.7.
            ReadOnlySpan<Vector2> band = [new(0, y), new(w, y), new(w, y + 4), new(0, y + 4)];
            c.Polygon(band, Color.Lerp(Palette.Paper, Palette.PaperShade, y / (float)h * 0.7f));
        }
        c.Dab(270, 120, 34f, Color.FromHex("#FBF3E2"), 0.4f);
        // Two ridges of far mountains, paler behind.
        Ridge(c, random, 300f, 70f, Palette.InkWash.WithAlpha(0.16f));
        // Painted second and darker, with a lower crest, so it reads as the nearer ridge.
        Ridge(c, random, 340f, 55f, Palette.InkWash.WithAlpha(0.26f));
        // The ground the figures stand on, and a few grass strokes.
        for (var x = 0; x < w; x += 3)
            c.Dab(x, 438 + MathF.Sin(x * 0.05f) * 3f, 10f, Palette.InkWash.WithAlpha(0.18f), 0.8f);
        for (var k = 0; k < 40; k++)
        {
            var x = (float)random.NextDouble() * w;
            var y = 446 + (float)random.NextDouble() * 80f;
            c.Stroke(new Vector2(x, y), new Vector2(x + 3f, y - 10f), 1.2f, 0.4f, Palette.Jade.WithAlpha(0.35f));
        }
        return c.ToPicture("fight_bg", Palette.Paper);
    }

    /// <summary>
    /// Fills a mountain outline as upright strokes from the crest down to y 440, about where the
    /// ground begins. The random phase shifts both waves, so two ridges differ in shape.
    /// </summary>
    private static void Ridge(RgbaCanvas c, Random random, float baseY, float height, Color color)
    {
        var phase = (float)random.NextDouble() * 6f;
        for (var x = 0; x < c.Width; x += 2)
        {
            // The first factor lies between 0 and 1 and the second between 0.2 and 1, so the crest
            // stays between baseY - height and baseY: 230 to 300 for the far ridge, 285 to 340 for
            // the near one.
            var top = baseY - height * (0.5f + 0.5f * MathF.Sin(x * 0.021f + phase)) * (0.6f + 0.4f * MathF.Sin(x * 0.053f + phase * 2f));
            c.Stroke(new Vector2(x, top), new Vector2(x, 440f), 2.2f, 2.2f, color, 0.6f);
        }
    }

    /// <summary>A blade's crescent sweeping across with a burst of sparks; four frames, the last fading.</summary>
    private static Picture Hit(int frame)
    {
        var c = new RgbaCanvas(128, 128);
        // Gives 1/3, 2/3, 1 and 4/3 for the four frames. With the cap at 1 below, they draw 9, 18,
        // 28 and 28 dabs: the arc grows, is complete in frame 2 and then holds while it fades.
        var sweep = (frame + 1) / 3f;
        var fade = frame == 3 ? 0.45f : 1f;
        var count = (int)(28 * Math.Min(1f, sweep));
        for (var i = 0; i < count; i++)
        {
            // Divided by 27, not 28, so the last of the 28 dabs lands exactly at the end of the
            // arc. The angle goes from -2.4 to -0.2, which, with y pointing down, sweeps over the
            // top from left to right.
            var t = i / 27f;
            var angle = -2.4f + t * 2.2f;
            var p = new Vector2(64 + MathF.Cos(angle) * 46f, 70 + MathF.Sin(angle) * 46f);
            // 3 at both ends and 12 in the middle, which gives the crescent its shape.
            var r = 3f + 9f * MathF.Sin(t * MathF.PI);
            c.Dab(p.X, p.Y, r + 4f, Palette.Gold.WithAlpha(0.5f * fade), 0.7f);
            c.Dab(p.X, p.Y, r, Color.White.WithAlpha(fade), 0.4f);
        }
        // The first frame shows the blade alone; sparks start with frame 1.
        if (frame == 0)
            return c.ToPicture("fight_hit_0", Color.White);
        // Reach is 36, 44 and 52 for frames 1 to 3, and each spark begins 24 nearer the centre, so
        // sparks of constant length fly outward. The longest ends 52 from the centre at 64, within
        // the canvas.
        var reach = 28f + frame * 8f;
        for (var k = 0; k < 8; k++)
        {
            var a = k * MathF.PI / 4f + 0.3f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            c.Stroke(new Vector2(64, 64) + d * (reach - 24f), new Vector2(64, 64) + d * reach, 3f, 0.5f, Palette.Cinnabar.WithAlpha(0.8f * fade));
        }
        return c.ToPicture("fight_hit_" + frame, Color.White);
    }
}
