using Lingmu.Engine.Media;

namespace Lingmu.Desktop.Art;

/// <summary>
/// An item frame in light greys, so the image's colour tints it to the item's rarity: a bevelled
/// rounded ring around a faint well.
/// </summary>
public static class FrameArt
{
    public const int Size = 128;

    public static Picture Draw()
    {
        var c = new RgbaCanvas(Size, Size);
        var white = Color.White;
        var light = new Color(0.82f, 0.82f, 0.82f);
        var dark = new Color(0.45f, 0.45f, 0.45f);
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var d = c.RoundRectDistance(x + 0.5f, y + 0.5f, 2f, 16f);
                if (d > 0.5f)
                    continue;
                var cover = Math.Clamp(0.5f - d, 0f, 1f);
                // Ring 9 px wide, lit from the top left; inside it a faint well.
                var lit = (Size - x - y) / (float)(2 * Size) + 0.5f;
                var color = d > -3f ? dark : d > -9f ? Color.Lerp(light, white, lit) : d > -11f ? dark : white.WithAlpha(0.18f);
                c.Blend(x, y, color, color.A * cover);
            }
        }
        return c.ToPicture("frame", white);
    }
}
