/*
 * Draws a figure part by part, in list order, so later parts cover earlier ones. Raylib takes a
 * rectangle, pivot and angle rather than a matrix, so Draw combines each part's matrix with the
 * object's transform and splits the result into position, scale, rotation and mirroring.
 */
using System.Numerics;
using Lingmu.Desktop.Art;
using Lingmu.Engine.Animation;
using Raylib_cs;
using EngineColor = Lingmu.Engine.Media.Color;

namespace Lingmu.Desktop.Rendering;

/// <summary>
/// Draws skeletal figures: each part's painted picture placed by its bone's pose and the
/// object's transform, back to front, tinted by the part and the figure colour.
/// </summary>
public sealed class FigureDrawer(TextureCache textures, ArtLibrary art)
{
    public void Draw(SkeletonFigure figure, Lingmu.Engine.Scenes.Transform transform)
    {
        if (figure.Data is not { } data || figure.Color.A <= 0f)
            return;
        var s = transform.WorldScale;
        // Row-vector order: scale, then rotate, then move. Reversing it would scale and turn the
        // position too.
        var toCanvas = Matrix3x2.CreateScale(s) * Matrix3x2.CreateRotation(transform.WorldRotation * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(transform.Position);
        var parts = data.Parts;
        for (var i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            var m = figure.PartMatrix(i) * toCanvas;
            // The matrix rows are the transformed unit axes, so their lengths are the part's
            // scales.
            var x = new Vector2(m.M11, m.M12);
            var y = new Vector2(m.M21, m.M22);
            var sx = x.Length();
            var sy = y.Length();
            if (sx <= 0f || sy <= 0f)
                continue;
            // A mirrored pose: draw the picture flipped in a proper (unmirrored) frame.
            var mirrored = m.M11 * m.M22 - m.M12 * m.M21 < 0f;
            // For M11 = -1 and M22 = 1 the determinant is -1; negating x gives angle 0 instead of
            // 180, leaving the flip to the picture.
            if (mirrored)
                x = -x;
            var angle = MathF.Atan2(x.Y, x.X) * (180f / MathF.PI);
            var width = part.Size.X * sx;
            var height = part.Size.Y * sy;
            // Flipping moves the pivot to the other side: 0.25 becomes 0.75.
            var pivotX = mirrored ? 1f - part.Pivot.X : part.Pivot.X;
            var tint = ColorConvert.ToRaylib(part.Tint * figure.Color);
            // The rectangle's position is where the pivot lands, since Raylib subtracts the origin
            // and rotates about it.
            var dest = new Rectangle(m.M31, m.M32, width, height);
            var origin = new Vector2(pivotX * width, part.Pivot.Y * height);
            if (art.Get(part.ArtKey) is { } picture)
            {
                var texture = textures.Get(picture);
                // A negative source width makes Raylib flip the picture horizontally.
                var source = new Rectangle(0, 0, mirrored ? -texture.Width : texture.Width, texture.Height);
                Raylib.DrawTexturePro(texture, source, dest, origin, angle, tint);
            }
            else
            {
                // Without a picture, a darkened box takes the part's exact place.
                Raylib.DrawRectanglePro(dest, origin, angle, ColorConvert.ToRaylib(part.Tint * figure.Color * new EngineColor(0.6f, 0.6f, 0.6f)));
            }
        }
    }
}
