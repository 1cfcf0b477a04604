using BenchmarkDotNet.Attributes;
using Lingmu.Engine.Scenes;

namespace Lingmu.Benchmarks;

/// <summary>
/// One headless frame of the game scene with nothing happening, and one of an empty scene holding
/// 30,000 idle components (no per-frame calls), against an empty scene.
/// </summary>
[MemoryDiagnoser]
public class IdleFrameBenchmarks
{
    private const int IdleComponents = 30_000;

    private BenchGame _empty = null!;
    private BenchGame _game = null!;
    private BenchGame _crowd = null!;

    [GlobalSetup]
    public void Setup()
    {
        _empty = new BenchGame();
        _empty.Host.Scenes.Register(99, "empty", _ => { });
        _empty.Host.Scenes.LoadSceneNow(99);
        // Let first-frame work (starts, the cloud-save request, caption swell) settle.
        _game = BenchGame.InGameScene(600);
        _crowd = new BenchGame();
        _crowd.Host.Scenes.Register(99, "crowd", scene =>
        {
            var root = scene.CreateObject("Crowd");
            for (var i = 0; i < IdleComponents; i++)
                root.CreateChild("c").AddComponent<Idle>();
        });
        _crowd.Host.Scenes.LoadSceneNow(99);
        _crowd.Frames(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _empty.Dispose();
        _game.Dispose();
        _crowd.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void EmptySceneFrame() => _empty.Host.Step(1f / 60f);

    [Benchmark]
    public void IdleGameFrame() => _game.Host.Step(1f / 60f);

    [Benchmark]
    public void IdleComponents30000Frame() => _crowd.Host.Step(1f / 60f);

    private sealed class Idle : Component;
}
