using BenchmarkDotNet.Attributes;
using Lingmu.Game.Equipment;
using Lingmu.Game.Model;

namespace Lingmu.Benchmarks;

/// <summary>
/// Forging one piece (seven draws, two sheet lookups, the icon from the cache) against making only
/// the piece's own objects: the two one-entry attribute maps. Equal allocation means the forge
/// allocates nothing else.
/// </summary>
[MemoryDiagnoser]
public class ForgeBenchmarks
{
    private BenchGame _game = null!;
    private CreateWeapon _forge = null!;
    private int _level;

    [GlobalSetup]
    public void Setup()
    {
        _game = BenchGame.InGameScene(10);
        _forge = _game.Host.Scenes.FindObjectOfType<CreateWeapon>()!;
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark(Baseline = true)]
    public Weapon PieceObjectsOnly() => new()
    {
        weaponAddParam = new WeaponAddParam
        {
            _weaponATKParam = new Dictionary<WeaponATKParam, double>(1) { [WeaponATKParam.暴击] = 1 },
            _weaponDefenseParam = new Dictionary<WeaponDefenseParam, double>(1) { [WeaponDefenseParam.抗暴击] = 1 },
        },
    };

    [Benchmark]
    public Weapon ForgeOnePiece()
    {
        _level = _level % 98 + 1;
        return _forge.RandomSelectWeaponType(_level);
    }
}
