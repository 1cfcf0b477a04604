using Lingmu.Desktop.Art;
using Lingmu.Engine.Hosting;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Particles;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Timing;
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
        using var host = new GameHost(new HostOptions
        {
            DataDirectory = Path.Combine(_root, "data"),
            ContentDirectory = Path.Combine(AppContext.BaseDirectory, "Content"),
            Clock = new ManualClock(new DateTimeOffset(2026, 12, 23, 8, 0, 0, TimeSpan.Zero)),
            Seed = 1,
            Log = new GameLog(),
        });
        host.Services.Add(new Lingmu.Game.Core.GameSettings());
        GameScenes.Install(host);
        host.Scenes.LoadSceneNow(scene);
        for (var i = 0; i < 3; i++)
            host.Step(1f / 60f);

        var shown = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var root in host.Scenes.Active.Roots.Concat(host.Scenes.Persistent.Roots))
            Collect(root, shown);

        Assert.NotEmpty(shown);
        Assert.All(shown, key => Assert.Contains(key, ArtLibrary.OpeningKeys));
        Assert.Empty(ArtLibrary.OpeningKeys.Intersect(ArtLibrary.LaterKeys));
        Assert.Equal(ArtLibrary.Keys.Count, ArtLibrary.OpeningKeys.Count + ArtLibrary.LaterKeys.Count);
    }

    [Fact]
    public void Art_made_later_is_taken_over_without_replacing_what_was_painted_meanwhile()
    {
        var log = new GameLog();
        var opening = ArtLibrary.Bake(null, log, ["cloud"]);
        var meanwhile = opening.Get("frame");
        var later = ArtLibrary.Bake(null, log, ["frame", "leaf"]);

        opening.Adopt(later);

        Assert.Same(meanwhile, opening.Get("frame"));
        Assert.Same(later.Get("leaf"), opening.Get("leaf"));
    }

    private static void Collect(SceneObject o, SortedSet<string> keys)
    {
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
