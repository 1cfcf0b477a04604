/*
 * Measures the damage formulas in Config over a fixed set of attacker and defender records. Setup
 * fills two parallel arrays, and each benchmark walks them by index, pairing attacker i with
 * defender i. The baseline writes out the ordinary hit, so the critical hit's ratio is also
 * relative to ordinary-hit arithmetic.
 */
using BenchmarkDotNet.Attributes;
using Lingmu.Game.Combat;
using Lingmu.Game.Model;

namespace Lingmu.Benchmarks;

/// <summary>The ordinary hit of the battle and a critical one over 1,024 pairs of records, against the same arithmetic written inline.</summary>
[MemoryDiagnoser]
public class FormulaBenchmarks
{
    private const int Pairs = 1024;
    /// <summary>
    /// The records are value types: the new array already holds zeroed ones, which Setup fills in
    /// place.
    /// </summary>
    private readonly ItemParam[] _attackers = new ItemParam[Pairs];
    private readonly ItemParam[] _defenders = new ItemParam[Pairs];

    [GlobalSetup]
    public void Setup()
    {
        // A fixed seed gives the same pairs in every run, so results stay comparable.
        var random = new Random(3);
        for (var i = 0; i < Pairs; i++)
        {
            _attackers[i]._baseParam._base_atk = random.Next(10, 500);
            _attackers[i]._specialParam._release_add_atk = random.NextDouble() * 0.3;
            _attackers[i]._specialParam._per_strong_power_atk = random.NextDouble() * 0.5;
            _defenders[i]._baseParam._base_defense = random.Next(0, 400);
            _defenders[i]._specialParam._release_reduce_atk = random.NextDouble() * 0.3;
            _defenders[i]._specialParam._per_weaken_power_atk = random.NextDouble() * 0.5;
        }
    }

    [Benchmark(Baseline = true)]
    public double InlineArithmetic()
    {
        var sum = 0.0;
        for (var i = 0; i < Pairs; i++)
        {
            ref readonly var a = ref _attackers[i];
            ref readonly var b = ref _defenders[i];
            // Attack 100, defense 40, bonus 0.2 and reduction 0.1 give 60 * 1.1 = 66. With defense
            // 120 the product is -22 and counts as 0.
            var d = (a._baseParam._base_atk - b._baseParam._base_defense) * ((a._specialParam._release_add_atk + 1) - b._specialParam._release_reduce_atk);
            sum += d <= 0 ? 0 : d;
        }
        return sum;
    }

    [Benchmark]
    public double CommonAttack()
    {
        var sum = 0.0;
        for (var i = 0; i < Pairs; i++)
            sum += Config._COMMON_ATK(_attackers[i], _defenders[i]);
        return sum;
    }

    [Benchmark]
    public double CriticalAttack()
    {
        var sum = 0.0;
        for (var i = 0; i < Pairs; i++)
            sum += Config._COMMON_POWER_ATK(_attackers[i], _defenders[i]);
        return sum;
    }
}
