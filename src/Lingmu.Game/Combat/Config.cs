using Lingmu.Engine.Timing;
using Lingmu.Game.Model;

namespace Lingmu.Game.Combat;

/// <summary>
/// The formula book of combat and the two random draws of equipment generation. The formulas are
/// pure: attacker <c>a</c>, defender <c>b</c>, the damage of one hit. Stats are read as stored;
/// percentages are fractions already, so nothing here divides by 100.
/// </summary>
public static class Config
{
    /// <summary>Ordinary physical hit; the only formula that never goes below 0.</summary>
    public static double _COMMON_ATK(in ItemParam a, in ItemParam b)
    {
        var damage = (a._baseParam._base_atk - b._baseParam._base_defense) * General(a, b);
        return damage <= 0 ? 0 : damage;
    }

    /// <summary>Ordinary magic hit; may be 0 or negative.</summary>
    public static double _COMMON_MAGIC(in ItemParam a, in ItemParam b) =>
        (a._baseParam._base_atk * a._fightParam._per_magic_atk - b._baseParam._base_defense) * Magic(a, b);

    /// <summary>Critical physical hit.</summary>
    public static double _COMMON_POWER_ATK(in ItemParam a, in ItemParam b) =>
        (a._baseParam._base_atk - b._baseParam._base_defense) * General(a, b) * Critical(a, b);

    /// <summary>Critical magic hit; the magic factor is deliberately not applied.</summary>
    public static double _COMMON_POWER_MAGIC(in ItemParam a, in ItemParam b) =>
        (a._baseParam._base_atk * a._fightParam._per_magic_atk - b._baseParam._base_defense) * General(a, b) * Critical(a, b);

    /// <summary>Hit by a pet; defence is not subtracted.</summary>
    public static double _COMMON_PET_ATK(in ItemParam a, in ItemParam b) =>
        a._baseParam._base_atk * General(a, b) * Pet(a, b);

    /// <summary>Hit that ignores defence.</summary>
    public static double _GHOST_ATK01(in ItemParam a, in ItemParam b) =>
        a._baseParam._base_atk * General(a, b);

    /// <summary>Hit scaled only by the defender's reduction; above full reduction it still does 1.</summary>
    public static double _GHOST_ATK02(in ItemParam a, in ItemParam b)
    {
        var reduce = b._specialParam._release_reduce_atk;
        return reduce > 1 ? 1 : a._baseParam._base_atk * (1 - reduce);
    }

    /// <summary>
    /// Rarity of a new piece: one draw in 0..2799. Each band is open at its lower end, so the band
    /// edges (0, 50, 150 ...) and everything from 1800 up are common.
    /// </summary>
    public static WeaponRarity _COMMON_RANDOM_WEAPON_RARITY(IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return RarityOf(random.Range(0, 2800));
    }

    /// <summary>The rarity band of a draw in 0..2799.</summary>
    public static WeaponRarity RarityOf(int a) => a switch
    {
        > 0 and < 50 => WeaponRarity.至宝,
        > 50 and < 150 => WeaponRarity.先天,
        > 150 and < 300 => WeaponRarity.完美,
        > 300 and < 500 => WeaponRarity.仙品,
        > 500 and < 750 => WeaponRarity.极品,
        > 750 and < 1050 => WeaponRarity.上品,
        > 1050 and < 1400 => WeaponRarity.中品,
        > 1400 and < 1800 => WeaponRarity.下品,
        _ => WeaponRarity.凡品,
    };

    /// <summary>A signed offset of level + 5 to level + 24, negative for half of the first draw's values.</summary>
    public static double _COMMON_RANDOM_NUM(IRandomSource random, int level)
    {
        ArgumentNullException.ThrowIfNull(random);
        var a = random.Range(0, 10);
        var b = random.Range(level + 5, level + 25);
        return a < 5 ? -b : b;
    }

    private static double General(in ItemParam a, in ItemParam b) =>
        (a._specialParam._release_add_atk + 1) - b._specialParam._release_reduce_atk;

    private static double Critical(in ItemParam a, in ItemParam b) =>
        (a._specialParam._per_strong_power_atk + 2) - b._specialParam._per_weaken_power_atk;

    private static double Magic(in ItemParam a, in ItemParam b) =>
        (a._specialParam._per_strong_magic_atk + 1) - b._specialParam._per_weaken_magic_atk;

    private static double Pet(in ItemParam a, in ItemParam b) =>
        (a._specialParam._per_strong_pet + 1) - b._specialParam._per_weaken_pet;
}
