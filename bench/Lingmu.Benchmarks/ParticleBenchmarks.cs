using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lingmu.Engine.Particles;

namespace Lingmu.Benchmarks;

/// <summary>
/// One headless frame with a burst of 1,000 particles in flight, against an empty scene frame. The
/// particles fly for days, so every measured frame advances all 1,000 and none arrives.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ParticleBenchmarks
{
    private const int Burst = 1000;

    private BenchGame _empty = null!;
    private BenchGame _particles = null!;
    private ParticleEffect _effect = null!;
    private int _arrived;

    [GlobalSetup]
    public void Setup()
    {
        _empty = new BenchGame();
        _empty.Host.Scenes.Register(99, "empty", _ => { });
        _empty.Host.Scenes.LoadSceneNow(99);

        _particles = new BenchGame();
        _particles.Host.Scenes.Register(98, "particles", scene =>
        {
            // Nested and scaled like the top bar's counters, so the target's position is computed.
            var bar = scene.CreateObject("bar");
            bar.Transform.LocalPosition = new Vector2(360, 60);
            bar.Transform.LocalScale = new Vector2(0.9f, 0.9f);
            var target = bar.CreateChild("counter");
            target.Transform.LocalPosition = new Vector2(240, 20);
            var source = scene.CreateObject("source");
            source.Transform.LocalPosition = new Vector2(360, 900);
            _effect = source.AddComponent<ParticleEffect>();
            _effect.Target = target.Transform;
            _effect.MaxParticles = Burst;
            _effect.MinDuration = 1e6f;
            _effect.MaxDuration = 2e6f;
        });
        _particles.Host.Scenes.LoadSceneNow(98);
        _effect.ParticleArrived += () => _arrived++;
        _effect.SetBurstCount(0, Burst);
        _effect.Play();
        // The first frames start the component and emit the burst; later ones only advance it.
        for (var i = 0; i < 3; i++)
            _particles.Host.Step(1f / 60f);
        if (_effect.Alive.Length != Burst)
            throw new InvalidOperationException($"{_effect.Alive.Length} particles in flight instead of {Burst}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var (alive, arrived) = (_effect.Alive.Length, _arrived);
        _empty.Dispose();
        _particles.Dispose();
        // A burst that thinned out would have measured less than 1,000 particles.
        if (alive != Burst || arrived != 0)
            throw new InvalidOperationException($"{alive} particles left in flight, {arrived} arrived");
    }

    [Benchmark(Baseline = true)]
    public void EmptySceneFrame() => _empty.Host.Step(1f / 60f);

    [Benchmark]
    public void ThousandInFlightFrame() => _particles.Host.Step(1f / 60f);
}
