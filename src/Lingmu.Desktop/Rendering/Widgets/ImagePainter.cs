/*
 * Note runs before the object's layers are painted and marks it as having an image, which makes
 * ButtonPainter skip its own fill. Paint then takes the first source that applies: picture, art by
 * key, rounded fill, plain rectangle. They share one rectangle, already cut to the fill amount,
 * and one tint; pictures and art get their texture from the shared cache.
 */
using System.Numerics;
using Lingmu.Engine.Media;
using Raylib_cs;
using EngineImage = Lingmu.Engine.Ui.Image;
using RColor = Raylib_cs.Color;

namespace Lingmu.Desktop.Rendering.Widgets;

/// <summary>
/// An image: its picture, or the art its key names, or a plain (rounded) fill, cut to its fill
/// amount from the left and tinted by a button on its object.
/// </summary>
internal sealed class ImagePainter(PaintKit kit) : WidgetPainter<EngineImage>(WidgetLayers.Content)
{
    protected override void Note(EngineImage image, ref WidgetFrame frame) => frame.HasImage = true;

    protected override void Paint(EngineImage image, WidgetLayers layer, in WidgetFrame frame)
    {
        var size = frame.Size;
        if (size.X <= 0f || size.Y <= 0f)
            return;
        var color = ColorConvert.ToRaylib(image.Color, frame.Shade, frame.Alpha);
        if (color.A == 0)
            return;
        var fill = Math.Clamp(image.FillAmount, 0f, 1f);
        if (fill <= 0f)
            return;
        var rect = PaintKit.RectAround(frame.Centre, size);
        // Only the width shrinks, so the left edge stays put: 200 units at a fill of 0.25 leave
        // the left 50.
        rect.Width *= fill;
        if (image.Picture is { } picture)
        {
            DrawPicture(picture, rect, fill, color);
        }
        else if (image.ArtKey is { } key)
        {
            if (kit.Art.Get(key) is { } art)
                DrawPicture(art, rect, fill, color);
            else
                kit.FillRounded(rect, 8f, Multiply(ColorConvert.ToRaylib(kit.Theme.MissingArt), color));
        }
        else if (image.CornerRadius > 0f)
        {
            kit.FillRounded(rect, image.CornerRadius, color);
        }
        else
        {
            Raylib.DrawRectangleRec(rect, color);
        }
    }

    private void DrawPicture(Picture picture, Rectangle dest, float fill, RColor tint)
    {
        var texture = kit.Textures.Get(picture);
        // The source is cut by the same fraction as the destination, so a part-filled picture is
        // cropped instead of squeezed.
        var source = new Rectangle(0, 0, texture.Width * fill, texture.Height);
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, tint);
    }

    /// <summary>
    /// Channel by channel, with 255 acting as one: 128 * 128 / 255 gives 64.
    /// </summary>
    private static RColor Multiply(RColor a, RColor b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
