/*
 * Guards against art keys that the game names but ArtLibrary cannot paint. One test loads a scene
 * and walks its object trees, another goes through the parts of the battle figures, and both pass
 * the keys they gather to Unpainted, which must return nothing. A last test pins what happens to
 * an unknown key: Get returns null and logs a single warning.
 */
using Lingmu.Desktop.Art;
using Lingmu.Desktop.Tests.Support;
using Lingmu.Engine.Animation;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Media;
using Lingmu.Engine.Particles;
using Lingmu.Engine.Scenes;
using Lingmu.Game.Combat;
using Lingmu.Game.Effects;
using Lingmu.Game.Equipment;
using Lingmu.Game.Core;
using Lingmu.Game.Scenes;
using EngineImage = Lingmu.Engine.Ui.Image;

namespace Lingmu.Desktop.Tests.Art;

/// <summary>Every art key a screen can name is one the desktop paints: none falls back to the grey placeholder.</summary>
public sealed class ArtKeyCoverageTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lingmu-artkeys-" + Guid.NewGuid().ToString("N"));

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
    public void Every_art_key_of_a_scene_inactive_panels_too_is_painted(int scene)
    {
        // One frame is stepped before the walk, and the debug setting is on while the scene loads.
        using var host = SceneHost.Load(Path.Combine(_root, "data"), scene, new GameSettings { Debug = true }, frames: 1);

        var named = new SortedSet<string>(StringComparer.Ordinal);
        // Persistent objects live outside the active scene's roots, so both sets have to be
        // walked.
        foreach (var root in host.Scenes.Active.Roots.Concat(host.Scenes.Persistent.Roots))
            Collect(root, named);

        // Without this an empty walk would pass, as no keys means none unpainted.
        Assert.NotEmpty(named);
        Assert.Empty(Unpainted(named));
    }

    [Fact]
    public void Every_part_of_every_battle_figure_is_painted()
    {
        var named = new SortedSet<string>(StringComparer.Ordinal);
        // Enemy rigs are built per body, so each enum value gets one; the colour is arbitrary,
        // since only the part keys are read.
        var rigs = FightFigures.All.Concat(Enum.GetValues<EnemyBody>().Select(b => FightFigures.ForEnemy(new EnemyLook(b, Color.White))));
        foreach (var rig in rigs)
            foreach (var part in rig.Parts)
                named.Add(part.ArtKey);

        Assert.Empty(Unpainted(named));
    }

    [Fact]
    public void An_unknown_key_is_logged_once_and_draws_the_placeholder()
    {
        var sink = new MemoryLogSink();
        var log = new GameLog();
        log.AddSink(sink);
        var library = new ArtLibrary(null, log);

        Assert.Null(library.Get("no_such_picture"));
        // The repeated request is what tests the single warning below.
        Assert.Null(library.Get("no_such_picture"));

        Assert.Single(sink.Texts(LogLevel.Warning), t => t.Contains("'no_such_picture'", StringComparison.Ordinal));
    }

    private static List<string> Unpainted(IEnumerable<string> keys)
    {
        // With no cache each picture has to come from the painting code, so a file on disk cannot
        // hide a missing one.
        var library = new ArtLibrary(null, new GameLog());
        return [.. keys.Where(k => library.Get(k) is null)];
    }

    // Active or not: a panel that opens later shows its pictures then.
    private static void Collect(SceneObject o, SortedSet<string> keys)
    {
        foreach (var c in o.Components)
        {
            switch (c)
            {
                // The pattern also requires a key that is not null, so images without art are
                // skipped.
                case EngineImage { ArtKey: { } art }:
                    keys.Add(art);
                    break;
                case ParticleEffect { ArtKey: { } spark }:
                    keys.Add(spark);
                    break;
                case PlayPic pic:
                    // A frame list may hold empty entries, which name no picture.
                    foreach (var frame in pic.sprites)
                        if (!string.IsNullOrEmpty(frame))
                            keys.Add(frame);
                    break;
                case WeaponTipView tip:
                    // These keys are plain fields of the tip view, not of an image component, so
                    // the image case would miss them.
                    keys.Add(tip.paramTip.addTip);
                    keys.Add(tip.paramTip.reduceTip);
                    break;
                case SkeletonFigure { Data: { } rig }:
                    foreach (var part in rig.Parts)
                        keys.Add(part.ArtKey);
                    break;
            }
        }
        // Recurses without looking at the active flag, which is how closed panels are covered.
        foreach (var child in o.Children)
            Collect(child, keys);
    }
}
