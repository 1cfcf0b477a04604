using BenchmarkDotNet.Attributes;
using Lingmu.Game.Core;
using Lingmu.Game.Equipment;

namespace Lingmu.Benchmarks;

/// <summary>
/// One decision with 0 and with 100 pieces waiting: the oldest piece broken down (its experience,
/// coins and removal in one transaction) and a new one forged (stored under its own key), then
/// one frame. A decision writes only the piece it concerns, so it costs the same at any queue
/// length. Baseline: one committed value in the same store.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class DecisionBenchmarks
{
    private BenchGame _game = null!;
    private WeaponCtrl _ctrl = null!;
    private int _n;

    [Params(0, 100)]
    public int Waiting { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _game = BenchGame.InGameScene(2);
        _ctrl = WeaponCtrl.instance ?? throw new InvalidOperationException("the game scene has no decision");
        // The decision needs a piece: "0" waits one, which the decision takes and the forge brings back.
        for (var i = 0; i < Math.Max(1, Waiting); i++)
            EventManager.FireEvent("CreateWeapon", EventValue.None);
        _game.Frames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark(Baseline = true)]
    public void OneCommittedValue() => _game.Host.Prefs.SetInt("BENCH_VALUE", ++_n);

    [Benchmark]
    public void BreakDownAndForge()
    {
        _ctrl.DeposeNewWeapon();
        EventManager.FireEvent("CreateWeapon", EventValue.None);
        _game.Frames(1);
    }
}
