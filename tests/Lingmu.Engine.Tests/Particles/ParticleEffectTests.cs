/*
 * Checks the bookkeeping of ParticleEffect: the particles asked for must be matched by as many
 * ParticleArrived reports and then a single Collected, even when plays overlap. The constructor
 * places a source and a target in a scene and counts both events, and the tests step frames
 * through TestHost. An effect can also end early: CompleteNow and a shutdown report what is left,
 * while Stop drops it silently.
 */
using System.Numerics;
using Lingmu.Engine.Particles;
using Lingmu.Engine.Tests.Support;

namespace Lingmu.Engine.Tests.Particles;

public sealed class ParticleEffectTests : IDisposable
{
    private readonly TestHost _test = new();
    private readonly ParticleEffect _effect;
    private int _arrived;
    private int _collected;

    public ParticleEffectTests()
    {
        _test.Host.Scenes.Register(0, "fx", _ => { });
        _test.Host.Scenes.LoadSceneNow(0);
        var scene = _test.Host.Scenes.Active;
        var target = scene.CreateObject("Counter");
        target.Transform.LocalPosition = new Vector2(600, 60);
        var source = scene.CreateObject("Tree");
        source.Transform.LocalPosition = new Vector2(360, 640);
        _effect = source.AddComponent<ParticleEffect>();
        _effect.Target = target.Transform;
        _effect.ParticleArrived += () => _arrived++;
        _effect.Collected += () => _collected++;
    }

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// A second request overwrites the count of burst 0 while particles of the first may still be
    /// on their way, so the effect must have taken over the earlier count when it was played.
    /// </summary>
    private void Request(int count)
    {
        _effect.SetBurstCount(0, count);
        _effect.Play();
    }

    /// <summary>
    /// The rows cover two plays in the same frame, a second play 20 frames into the first, a
    /// request of 2500 against a limit of 1000, and a play of nothing followed by a real one.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(10, 0, 0)]
    [InlineData(100, 50, 0)]
    [InlineData(100, 50, 20)]
    [InlineData(2500, 0, 0)]
    [InlineData(0, 7, 0)]
    public void Every_requested_particle_arrives_once_even_when_plays_overlap(int first, int second, int framesBetween)
    {
        _effect.MaxParticles = 1000;
        Request(first);
        _test.Frames(framesBetween);
        if (second > 0)
            Request(second);
        var mostInFlight = 0;
        // The limit of 1800 frames makes an effect that never ends fail the checks below instead
        // of hanging the run.
        for (var i = 0; i < 60 * 30 && _effect.IsPlaying; i++)
        {
            _test.Frames(1);
            mostInFlight = Math.Max(mostInFlight, _effect.Alive.Length);
        }

        Assert.Equal(first + second, _arrived);
        Assert.Equal(0, _effect.Pending);
        Assert.InRange(mostInFlight, 0, _effect.MaxParticles);
        // Overlapping plays share one Collected, which comes after the last particle of both.
        Assert.Equal(first + second > 0 ? 1 : 0, _collected);
    }

    [Fact]
    public void Sparks_leave_the_source_and_close_in_on_the_target()
    {
        Request(20);
        _test.Frames(1);
        // A copy keeps the positions of this frame for the comparison 30 frames later.
        var start = _effect.Alive.ToArray();
        Assert.All(start, p => Assert.True(Vector2.Distance(p.Position, new Vector2(360, 640)) < 200));

        _test.Frames(30);
        var late = _effect.Alive.ToArray();
        Assert.NotEmpty(late);
        Assert.All(late, p => Assert.True(p.Progress > 0.3f));
        var target = new Vector2(600, 60);
        // Averages are compared, so a single spark may still swing away from the target.
        Assert.True(late.Average(p => Vector2.Distance(p.Position, target)) < start.Average(p => Vector2.Distance(p.Position, target)));
    }

    [Fact]
    public void Completing_now_reports_the_rest_counting_down_and_collects_once()
    {
        var pendingSeen = new List<long>();
        _effect.ParticleArrived += () => pendingSeen.Add(_effect.Pending);
        Request(5);
        _test.Frames(2);
        Request(3);

        _effect.CompleteNow();

        Assert.Equal(8, _arrived);
        // Pending is lowered before the event is raised: with 5 + 3 particles the handlers see 7
        // first and 0 last.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => (long)(7 - i)), pendingSeen);
        Assert.Equal(1, _collected);
        // Frames run on after completion to show that no particle is reported a second time.
        _test.Frames(120);
        Assert.Equal(8, _arrived);
    }

    [Fact]
    public void The_quit_completes_what_is_in_flight()
    {
        Request(40);
        _test.Frames(3);

        _test.Host.Shutdown();

        Assert.Equal(40, _arrived);
        Assert.Equal(1, _collected);
    }

    [Fact]
    public void Stopping_drops_the_particles_without_reports()
    {
        Request(40);
        _test.Frames(3);

        _effect.Stop();
        // Both ways that could still report, further frames and the shutdown, are tried after the
        // stop.
        _test.Frames(120);
        _test.Host.Shutdown();

        Assert.Equal(0, _arrived);
        Assert.Equal(0, _collected);
        Assert.Equal(0, _effect.Pending);
    }
}
