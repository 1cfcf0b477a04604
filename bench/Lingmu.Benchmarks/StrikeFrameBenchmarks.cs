using BenchmarkDotNet.Attributes;
using Lingmu.Game.Core;
using Lingmu.Game.Progression;

namespace Lingmu.Benchmarks;

/// <summary>
/// A frame of the main scene in the middle of a strike sequence at time scale 4.5 (a strike every
/// four frames: poses, sparks, hit sound, tree shake), with the forge token in flight and the tip
/// popping open every forty frames, against an idle frame of the same scene.
/// </summary>
[MemoryDiagnoser]
public class StrikeFrameBenchmarks
{
    private static readonly EventValue[] GetWeapon = ["GetWeapon"];

    private BenchGame _idle = null!;
    private BenchGame _game = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _idle = BenchGame.InGameScene(600);
        _game = BenchGame.InGameScene(600);
        var tree = _game.Host.Scenes.FindObjectOfType<AttackTree>()!;
        // A sequence that outlasts the measurement, so every frame is a striking one.
        tree.count = 1_000_000_000;
        tree.clickBtn.Click();
        _game.Host.Step(1f / 60f);
        if (!tree.isAttacking)
            throw new InvalidOperationException("the strike sequence did not start");
        _game.Host.Time.TimeScale = 4.5f;
        // Warm up: strikes, spark bursts, flights and pop-ups have all run a few times.
        for (var i = 0; i < 600; i++)
            StrikeFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _idle.Dispose();
        _game.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void IdleFrame() => _idle.Host.Step(1f / 60f);

    [Benchmark]
    public void StrikeFrame()
    {
        // Two games are live: the tip is the striking one's.
        if (++_frame % 40 == 0)
        {
            using var scope = _game.Host.Enter();
            EventManager.FireEvent("UITip", GetWeapon);
        }
        // The speed-up click handler keeps the scale where the player left it.
        _game.Host.Time.TimeScale = 4.5f;
        _game.Host.Step(1f / 60f);
    }
}
