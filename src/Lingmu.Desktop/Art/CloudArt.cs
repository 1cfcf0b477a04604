using Lingmu.Engine.Media;
using Lingmu.Game.Scenes;

namespace Lingmu.Desktop.Art;

/// <summary>A soft cloud: white puffs over a faint ink rim.</summary>
public static class CloudArt
{
    public static Picture Draw()
    {
        var canvas = new RgbaCanvas(256, 128);
        ReadOnlySpan<(float X, float Y, float R)> puffs =
        [
            (70, 78, 34), (108, 60, 42), (152, 56, 38), (188, 76, 32), (128, 86, 36), (44, 92, 22), (214, 94, 20),
        ];
        foreach (var (x, y, r) in puffs)
            canvas.Dab(x, y + 2, r + 5, Palette.InkWash.WithAlpha(0.35f), 0.35f);
        foreach (var (x, y, r) in puffs)
            canvas.Dab(x, y, r, Color.White.WithAlpha(0.96f), 0.25f);
        // A curl in the belly of the cloud, as painted clouds have.
        canvas.Dab(120, 80, 12, Palette.InkWash.WithAlpha(0.25f), 0.8f);
        canvas.Dab(124, 78, 9, Color.White, 0.5f);
        return canvas.ToPicture("cloud", Color.White);
    }
}
