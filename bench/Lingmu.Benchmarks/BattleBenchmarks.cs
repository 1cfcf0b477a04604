using BenchmarkDotNet.Attributes;
using Lingmu.Game.Combat;
using Lingmu.Game.Core;
using Lingmu.Game.Equipment;

namespace Lingmu.Benchmarks;

/// <summary>
/// One headless frame of the game scene while a battle runs (four animated figures, the attack
/// tweens, floating tips, falling bars), against the same scene idle. Both sides are made unable
/// to hurt each other and the round limit is lifted, so the battle never ends and every round
/// repeats the same work.
/// </summary>
[MemoryDiagnoser]
public class BattleBenchmarks
{
    private BenchGame _idle = null!;
    private BenchGame _battle = null!;

    [GlobalSetup]
    public void Setup()
    {
        _idle = BenchGame.InGameScene(600);
        _battle = BenchGame.InGameScene(600);
        // Two games are live: what is read and set here is the battle's.
        using var scope = _battle.Host.Enter();
        var player = PlayerData.instance!;
        player.player._baseParam._base_atk = 0;
        player.player._baseParam._base_defense = 1e6;
        _battle.Host.Scenes.Find("FightSystem")!.GetComponent<TurnHandle>()!.roundLimit = int.MaxValue;
        _battle.Host.Scenes.Find("FightSystem")!.GetComponent<FightEntry>()!.Open();
        for (var i = 0; i < 600 && !_GAME_.isFighting; i++)
            _battle.Host.Step(1f / 60f);
        if (!_GAME_.isFighting)
            throw new InvalidOperationException("the battle did not start");
        // Several rounds, so pools of tweens and tips are filled.
        for (var i = 0; i < 60 * 20; i++)
            _battle.Host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _battle.Dispose();
        _idle.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void IdleGameFrame() => _idle.Host.Step(1f / 60f);

    [Benchmark]
    public void BattleFrame() => _battle.Host.Step(1f / 60f);
}
