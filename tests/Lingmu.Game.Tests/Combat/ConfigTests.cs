/*
 * Pins the damage formulas and two random helpers of Config to numbers worked out by hand. The
 * damage tests build an attacker and a defender, call one formula and compare the result with the
 * expected value. The random tests feed a QueuedRandom with chosen draws, then read its Ranges to
 * see which bounds the helper asked for. No game or scene is started, and the tests need no order
 * among themselves.
 */
using Lingmu.Game.Combat;
using Lingmu.Game.Model;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Combat;

public class ConfigTests
{
    // strong/weaken are the attacker's and defender's fields of the formula's own factor:
    // power for the critical ones, magic for magic, pet for the pet hit.
    [Theory]
    [InlineData("ATK", 100, 40, 0, 0, 0, 0, 0, 60)]
    [InlineData("ATK", 100, 40, 0, 0.5, 0.2, 0, 0, 78)]
    [InlineData("ATK", 100, 100, 0, 0, 0, 0, 0, 0)]
    [InlineData("ATK", 50, 100, 0, 0, 0, 0, 0, 0)]
    [InlineData("ATK", 200, 50, 0, 0, 1, 0, 0, 0)]
    [InlineData("ATK", 200, 50, 0, 0, 1.5, 0, 0, 0)]
    [InlineData("MAGIC", 100, 50, 2, 0, 0, 0.5, 0.25, 187.5)]
    [InlineData("MAGIC", 100, 30, 0, 0, 0, 0, 0, -30)]
    [InlineData("MAGIC", 100, 20, 1, 5, 0.5, 0, 0, 80)]
    [InlineData("POWER_ATK", 100, 40, 0, 0, 0, 0, 0, 120)]
    [InlineData("POWER_ATK", 100, 40, 0, 0.5, 0, 1, 0.5, 225)]
    [InlineData("POWER_ATK", 40, 100, 0, 0, 0, 0, 0, -120)]
    [InlineData("POWER_MAGIC", 100, 50, 1.5, 0.2, 0, 0.5, 0, 300)]
    [InlineData("POWER_MAGIC", 10, 50, 2, 0, 0, 0, 0, -60)]
    [InlineData("PET", 80, 1000, 0, 0.25, 0, 0.5, 0.25, 125)]
    [InlineData("GHOST01", 80, 1000, 0, 0.5, 0.25, 0, 0, 100)]
    [InlineData("GHOST02", 100, 1000, 0, 0, 0.25, 0, 0, 75)]
    [InlineData("GHOST02", 100, 0, 0, 0, 1, 0, 0, 0)]
    [InlineData("GHOST02", 100, 0, 0, 0, 1.5, 0, 0, 1)]
    [InlineData("GHOST02", 100, 0, 0, 0, -0.5, 0, 0, 150)]
    [InlineData("GHOST02", 100, 0, 0, 3, 0, 0, 0, 100)]
    public void Formulas_give_the_hand_computed_damage(
        string formula, double atk, double def, double magic, double add, double reduce, double strong, double weaken, double expected)
    {
        var a = new ItemParam { _baseParam = { _base_atk = atk }, _fightParam = { _per_magic_atk = magic } };
        var b = new ItemParam { _baseParam = { _base_defense = def } };
        a._specialParam._release_add_atk = add;
        b._specialParam._release_reduce_atk = reduce;
        // Routes strong and weaken to the field pair the formula multiplies by. ATK and the GHOST
        // formulas take the default branch, and their rows pass 0 for both.
        switch (formula)
        {
            case "MAGIC":
                a._specialParam._per_strong_magic_atk = strong;
                b._specialParam._per_weaken_magic_atk = weaken;
                break;
            case "PET":
                a._specialParam._per_strong_pet = strong;
                b._specialParam._per_weaken_pet = weaken;
                break;
            default:
                a._specialParam._per_strong_power_atk = strong;
                b._specialParam._per_weaken_power_atk = weaken;
                break;
        }
        // Noise in fields a formula must not read.
        a._specialParam._per_strong_healing = 7;
        b._baseParam._base_atk = 999;
        var before = (a, b);

        // The rows pin these shapes. ATK is (atk - def) x (1 + add - reduce), as in 60 x 1.3 = 78,
        // and stops at 0. POWER_ATK multiplies the same product by 2 + strong - weaken, so 60 x
        // 1.5 x 2.5 = 225, and may go negative. The magic ones scale attack by the magic rate
        // before taking defence off: (200 - 50) x 1.25 = 187.5. PET and both GHOST formulas leave
        // defence out; GHOST02 also ignores add, and turns a negative result into 1 while an exact
        // 0 stays 0.
        double damage = formula switch
        {
            "ATK" => Config._COMMON_ATK(a, b),
            "MAGIC" => Config._COMMON_MAGIC(a, b),
            "POWER_ATK" => Config._COMMON_POWER_ATK(a, b),
            "POWER_MAGIC" => Config._COMMON_POWER_MAGIC(a, b),
            "PET" => Config._COMMON_PET_ATK(a, b),
            "GHOST01" => Config._GHOST_ATK01(a, b),
            "GHOST02" => Config._GHOST_ATK02(a, b),
            _ => throw new ArgumentException(formula),
        };

        // Nine decimals, because products such as 60 x 1.3 need not be exact in binary.
        Assert.Equal(expected, damage, 9);
        Assert.Equal(before, (a, b));
    }

    /// <summary>
    /// Each formula gets a bonus it must leave out, sized so that a leak shows: critical magic
    /// times M would give 1600, and plain magic times G would give 800. Defence is 0, so nothing is
    /// subtracted.
    /// </summary>
    [Fact]
    public void Critical_magic_ignores_the_magic_factor_and_magic_ignores_the_general_one()
    {
        var a = new ItemParam { _baseParam = { _base_atk = 100 }, _fightParam = { _per_magic_atk = 1 } };
        a._specialParam._per_strong_magic_atk = 3;
        a._specialParam._release_add_atk = 1;
        var b = new ItemParam();

        Assert.Equal(400, Config._COMMON_POWER_MAGIC(a, b), 9);   // 100 x G 2 x C 2
        Assert.Equal(400, Config._COMMON_MAGIC(a, b), 9);         // 100 x M 4
    }

    /// <summary>
    /// A draw exactly on a band's lower edge falls through to 凡品: 49 is still 至宝, 50 is 凡品 and 51
    /// is 先天.
    /// </summary>
    [Theory]
    [InlineData(0, WeaponRarity.凡品)]
    [InlineData(1, WeaponRarity.至宝)]
    [InlineData(49, WeaponRarity.至宝)]
    [InlineData(50, WeaponRarity.凡品)]
    [InlineData(51, WeaponRarity.先天)]
    [InlineData(150, WeaponRarity.凡品)]
    [InlineData(299, WeaponRarity.完美)]
    [InlineData(300, WeaponRarity.凡品)]
    [InlineData(499, WeaponRarity.仙品)]
    [InlineData(500, WeaponRarity.凡品)]
    [InlineData(749, WeaponRarity.极品)]
    [InlineData(750, WeaponRarity.凡品)]
    [InlineData(1049, WeaponRarity.上品)]
    [InlineData(1050, WeaponRarity.凡品)]
    [InlineData(1399, WeaponRarity.中品)]
    [InlineData(1400, WeaponRarity.凡品)]
    [InlineData(1401, WeaponRarity.下品)]
    [InlineData(1799, WeaponRarity.下品)]
    [InlineData(1800, WeaponRarity.凡品)]
    [InlineData(2799, WeaponRarity.凡品)]
    public void Rarity_draw_maps_bands_open_at_their_lower_edge(int draw, WeaponRarity expected)
    {
        var random = new QueuedRandom(draw);

        Assert.Equal(expected, Config._COMMON_RANDOM_WEAPON_RARITY(random));
        Assert.Equal([(0, 2800)], random.Ranges);
    }

    /// <summary>
    /// The first draw picks the sign and the second the size. For the argument 7 the size is asked
    /// for between 12 and 32, so 4 then 12 gives -12.
    /// </summary>
    [Theory]
    [InlineData(4, 12, -12)]
    [InlineData(5, 12, 12)]
    [InlineData(0, 29, -29)]
    public void Random_offset_is_negative_for_the_lower_half_of_the_first_draw(int first, int second, double expected)
    {
        var random = new QueuedRandom(first, second);

        Assert.Equal(expected, Config._COMMON_RANDOM_NUM(random, 7));
        Assert.Equal([(0, 10), (12, 32)], random.Ranges);
    }
}
