/*
 * Checks that the battle screen's art can be produced: each rig part, the backdrop and four hit
 * frames through ArtLibrary, and the backdrop's pixels through FigureArt.Paint.
 */
using Lingmu.Desktop.Art;
using Lingmu.Game.Combat;

namespace Lingmu.Desktop.Tests.Rendering;

public class FigureArtTests
{
    [Fact]
    public void Every_part_of_every_battle_figure_has_a_painted_picture()
    {
        var library = new ArtLibrary();
        var missing = new List<string>();
        // The pattern rejects null as well as a zero-width picture, and gaps are collected so one
        // failure names them all.
        foreach (var rig in FightFigures.All)
            foreach (var part in rig.Parts)
                if (library.Get(part.ArtKey) is not { Width: > 0 })
                    missing.Add($"{rig.Name}/{part.Name}: {part.ArtKey}");

        Assert.Empty(missing);
        Assert.NotNull(library.Get("fight_bg"));
        foreach (var frame in new[] { "fight_hit_0", "fight_hit_1", "fight_hit_2", "fight_hit_3" })
            Assert.NotNull(library.Get(frame));
    }

    [Fact]
    public void The_battle_backdrop_is_opaque_so_the_main_screen_never_shows_through()
    {
        var picture = FigureArt.Paint("fight_bg")!;
        var clear = 0;
        // In RGBA bytes alpha sits at 3, 7, 11 and so on; a single value below 255 fails the test.
        for (var i = 3; i < picture.Rgba.Length; i += 4)
            if (picture.Rgba[i] < 255)
                clear++;

        Assert.Equal(0, clear);
    }
}
