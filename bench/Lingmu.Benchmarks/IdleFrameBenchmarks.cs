using BenchmarkDotNet.Attributes;

namespace Lingmu.Benchmarks;

/// <summary>One headless frame of the game scene with nothing happening, against an empty scene.</summary>
[MemoryDiagnoser]
public class IdleFrameBenchmarks
{
    private BenchGame _empty = null!;
    private BenchGame _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _empty = new BenchGame();
        _empty.Host.Scenes.Register(99, "empty", _ => { });
        _empty.Host.Scenes.LoadSceneNow(99);
        // Let first-frame work (starts, the cloud-save request, caption swell) settle.
        _game = BenchGame.InGameScene(600);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _empty.Dispose();
        _game.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void EmptySceneFrame() => _empty.Host.Step(1f / 60f);

    [Benchmark]
    public void IdleGameFrame() => _game.Host.Step(1f / 60f);
}
