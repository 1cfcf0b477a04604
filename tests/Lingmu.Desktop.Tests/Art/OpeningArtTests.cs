/*
 * Checks the split between art baked before the first frame and art baked later. The scene test
 * gathers the keys of active objects and requires the opening bake to hold them already. The
 * theory pins single keys to OpeningKeys or LaterKeys, and the last test covers Adopt, which
 * merges a later bake into the library in use.
 */
using Lingmu.Desktop.Art;
using Lingmu.Desktop.Tests.Support;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Particles;
using Lingmu.Engine.Scenes;
using Lingmu.Game.Core;
using Lingmu.Game.Scenes;
using EngineImage = Lingmu.Engine.Ui.Image;

namespace Lingmu.Desktop.Tests.Art;

/// <summary>The art made before the first frame is the art the first screens show; the rest comes after.</summary>
public sealed class OpeningArtTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lingmu-opening-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData(GameScenes.Login)]
    [InlineData(GameScenes.Game)]
    public void Every_picture_a_first_screen_shows_is_made_before_the_first_frame(int scene)
    {
        // Three frames are stepped first, so objects and keys set up in the opening frames are
        // included.
        using var host = SceneHost.Load(Path.Combine(_root, "data"), scene, new GameSettings(), frames: 3);

        var shown = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var root in host.Scenes.Active.Roots.Concat(host.Scenes.Persistent.Roots))
            Collect(root, shown);

        // What the start bakes before the first frame: nothing a first screen shows is painted after it.
        var opening = ArtLibrary.Bake(null, new GameLog(), ArtLibrary.OpeningKeys);
        // Counted before any Get, because Get paints a missing picture on demand and would add to
        // Made.
        var made = opening.Made.Count();
        Assert.NotEmpty(shown);
        Assert.All(shown, key => Assert.NotNull(opening.Get(key)));
        // Not null alone would not prove a picture was baked; an unchanged count shows that no Get
        // had to paint.
        Assert.Equal(made, opening.Made.Count());
    }

    [Theory]
    [InlineData("tree", true)]
    [InlineData("panel", true)]
    [InlineData("figure_strike2", true)]
    [InlineData("spark_jewel", true)]
    [InlineData("lightning_0", false)]
    [InlineData("smoke_7", false)]
    [InlineData("levelglow_3", false)]
    [InlineData("fig_robe", false)]
    [InlineData("fight_bg", false)]
    [InlineData("fight_hit_3", false)]
    public void The_animations_and_the_battle_are_made_after_the_first_frame_the_rest_before(string key, bool beforeFirstFrame)
    {
        // The two checks together demand that a key is in exactly one of the sets, so none is
        // baked twice or left out.
        Assert.Equal(beforeFirstFrame, ArtLibrary.OpeningKeys.Contains(key));
        Assert.Equal(!beforeFirstFrame, ArtLibrary.LaterKeys.Contains(key));
    }

    [Fact]
    public void Art_made_later_is_taken_over_without_replacing_what_was_painted_meanwhile()
    {
        var log = new GameLog();
        var opening = ArtLibrary.Bake(null, log, ["cloud"]);
        // Not among the baked keys, so this call paints it, as a screen would while the later bake
        // is still running.
        var meanwhile = opening.Get("frame");
        // Overlaps with the opening library on "frame" only; "leaf" is new to it.
        var later = ArtLibrary.Bake(null, log, ["frame", "leaf"]);

        opening.Adopt(later);

        // Same compares references: screens may already hold the first picture, so an equal copy
        // would not do.
        Assert.Same(meanwhile, opening.Get("frame"));
        Assert.Same(later.Get("leaf"), opening.Get("leaf"));
    }

    private static void Collect(SceneObject o, SortedSet<string> keys)
    {
        // Returning here drops the whole subtree: a child that is active itself is still not shown
        // under an inactive parent.
        if (!o.ActiveSelf || o.IsDestroyed)
            return;
        foreach (var c in o.Components)
        {
            if (c is EngineImage { ArtKey: { } art })
                keys.Add(art);
            else if (c is ParticleEffect { ArtKey: { } spark })
                keys.Add(spark);
        }
        foreach (var child in o.Children)
            Collect(child, keys);
    }
}
