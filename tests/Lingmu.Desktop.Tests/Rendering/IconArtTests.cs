/*
 * Compares the icon files in the content directory with what IconArt.Draw paints, and the painted
 * slots with each other. Samples feeds the first comparison one variant per slot, so a change to
 * the drawing code needs the icon files regenerated with it.
 */
using Lingmu.Desktop.Art;
using Lingmu.Engine.Media;

namespace Lingmu.Desktop.Tests.Rendering;

public sealed class IconArtTests
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "Content", "Assets");

    public static TheoryData<int, int> Samples()
    {
        var data = new TheoryData<int, int>();
        // Variants count from 1 and cycle with the slot: slot 0 takes variant 1, and slot
        // IconArt.Variants wraps back to 1.
        for (var slot = 0; slot < IconArt.Stems.Length; slot++)
            data.Add(slot, slot % IconArt.Variants + 1);
        return data;
    }

    [Theory]
    [MemberData(nameof(Samples))]
    public void The_shipped_icons_are_what_the_generator_paints(int slot, int variant)
    {
        var path = Path.Combine(Assets, IconArt.Name(slot, variant) + ".png");
        // Decoded pixels are compared rather than file bytes, so PNG compression settings do not
        // matter.
        var shipped = PictureCodec.Decode(File.ReadAllBytes(path));
        var painted = IconArt.Draw(slot, variant);

        Assert.Equal((painted.Width, painted.Height), (shipped.Width, shipped.Height));
        Assert.Equal(painted.Rgba, shipped.Rgba);
    }

    [Fact]
    public void Every_slot_looks_different()
    {
        // All slots use the same variant, so only the slot can make two pictures differ.
        var pictures = Enumerable.Range(0, IconArt.Stems.Length).Select(s => IconArt.Draw(s, 5).Rgba).ToList();
        for (var a = 0; a < pictures.Count; a++)
            for (var b = a + 1; b < pictures.Count; b++)
                Assert.False(pictures[a].AsSpan().SequenceEqual(pictures[b]), $"slots {a} and {b} paint the same icon");
    }
}
