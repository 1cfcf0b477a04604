/*
 * Tests how CreateWeapon forges equipment: the level window, the slot and rarity bands, the
 * attribute draws, the event that triggers a forge and the icon lookup. Tests that need a running
 * game go through Started, which loads a TestGame with a chosen random source and finds the
 * CreateWeapon in its scene. QueuedRandom hands out fixed draws and records the ranges asked for,
 * while SeededRandom makes the statistical checks repeatable. The player level is static state on
 * _GAME_, so tests set it after Started and before they draw. Expected rows are read through a
 * separate DataTableStore over the same game tables.
 */
using GameData;
using Lingmu.Engine.Timing;
using Lingmu.Game.Core;
using Lingmu.Game.Equipment;
using Lingmu.Game.Model;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Equipment;

public sealed class EquipmentGenerationTests
{
    /// <summary>
    /// The caller owns the returned game and must dispose it; the forge lives in that game's scene.
    /// If the scene held no CreateWeapon, the null would only surface at the first use of the
    /// forge.
    /// </summary>
    private static (TestGame Game, CreateWeapon Forge) Started(IRandomSource? random = null)
    {
        var game = new TestGame(random: random).LoadGame();
        game.Frames(2);
        return (game, game.Host.Scenes.FindObjectOfType<CreateWeapon>()!);
    }

    /// <summary>
    /// Up to level 5 the low end is the player level itself, so level 3 gives 3 to 8; from level 6
    /// it is five less, so 6 gives 1 and 50 gives 45. The high end is exclusive and capped at 100,
    /// so level 97 can draw 99 at most.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 6)]
    [InlineData(3, 3, 8)]
    [InlineData(5, 5, 10)]
    [InlineData(6, 1, 11)]
    [InlineData(50, 45, 55)]
    [InlineData(97, 92, 100)]
    [InlineData(100, 95, 100)]
    public void The_level_window_runs_five_either_side_and_never_reaches_the_maximum(int playerLevel, int low, int highExclusive)
    {
        var random = new QueuedRandom(0);
        var (game, forge) = Started(random);
        using var _ = game;
        _GAME_.PLAYER_LEVEL_CUR = playerLevel;

        forge.DrawLevel();

        // Only the last recorded range is compared, so a range requested while the game was
        // loading cannot disturb the check.
        Assert.Equal((low, highExclusive), random.Ranges[^1]);
    }

    [Fact]
    public void Seeded_draws_stay_inside_the_window_and_reach_both_ends()
    {
        var (game, forge) = Started(new SeededRandom(11));
        using var _ = game;
        _GAME_.PLAYER_LEVEL_CUR = _GAME_.PLAYER_LEVEL_MAX;
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
            seen.Add(forge.DrawLevel());
        // At the maximum level the window holds five values, MAX - 5 to MAX - 1. With 2000 draws,
        // a value still missing means the window is wrong, not that the draw was unlucky.
        Assert.Equal(Enumerable.Range(_GAME_.PLAYER_LEVEL_MAX - 5, 5), seen.Order());
    }

    [Fact]
    public void A_stored_level_beyond_the_maximum_still_forges_a_level_the_sheets_hold()
    {
        var (game, forge) = Started(new SeededRandom(3));
        using var _ = game;
        // Centred on this level, the window would lie wholly above the maximum, from MAX + 35 up.
        // The 50 children counted below show that each ConfigData call still produced a piece.
        _GAME_.PLAYER_LEVEL_CUR = _GAME_.PLAYER_LEVEL_MAX + 40;
        for (var i = 0; i < 50; i++)
            forge.ConfigData(forge.DrawLevel());
        Assert.Equal(50, game.Object("newWeapon").ChildCount);
    }

    /// <summary>
    /// The cases sit on band edges: 50 is still 头部 and 51 is already 信物. The weapon slot takes what
    /// lies outside the 50-wide bands, namely 0, 401 to 450 and 601 to 629, which makes 1 + 50 + 29
    /// = 80 of the 630 draws.
    /// </summary>
    [Theory]
    [InlineData(0, WeaponType.武器)]
    [InlineData(1, WeaponType.头部)]
    [InlineData(50, WeaponType.头部)]
    [InlineData(51, WeaponType.信物)]
    [InlineData(150, WeaponType.衣服)]
    [InlineData(200, WeaponType.鞋子)]
    [InlineData(250, WeaponType.腰带)]
    [InlineData(300, WeaponType.护腕)]
    [InlineData(350, WeaponType.宝珠)]
    [InlineData(400, WeaponType.项圈)]
    [InlineData(401, WeaponType.武器)]
    [InlineData(450, WeaponType.武器)]
    [InlineData(451, WeaponType.傀儡)]
    [InlineData(550, WeaponType.法器)]
    [InlineData(600, WeaponType.秘宝)]
    [InlineData(601, WeaponType.武器)]
    [InlineData(629, WeaponType.武器)]
    public void Slot_bands(int draw, WeaponType slot) => Assert.Equal(slot, CreateWeapon.SlotOf(draw));

    /// <summary>
    /// The factor multiplies the drawn attribute value, so a 至宝 piece that draws 0.25 ends up with
    /// 2.5.
    /// </summary>
    [Theory]
    [InlineData(WeaponRarity.凡品, 2f)]
    [InlineData(WeaponRarity.下品, 3f)]
    [InlineData(WeaponRarity.中品, 4f)]
    [InlineData(WeaponRarity.至宝, 10f)]
    public void Rarity_scales_the_extra_attributes(WeaponRarity rarity, float k) => Assert.Equal(k, CreateWeapon.Multiplier(rarity));

    [Fact]
    public void Rarities_and_slots_follow_their_shares_over_many_pieces()
    {
        var (game, forge) = Started(new SeededRandom(2026));
        using var _ = game;
        // This count gives whole slot expectations: 63000 * 80 / 630 = 8000 weapons and 5000
        // pieces for each other slot.
        const int n = 63000;
        var slots = new int[12];
        var rarities = new int[9];
        for (var i = 0; i < n; i++)
        {
            var piece = forge.RandomSelectWeaponType(10);
            slots[(int)piece.weaponType]++;
            rarities[(int)piece.weaponRarity]++;
        }
        // Expected shares: the weapon 80/630, every other slot 50/630; rarities by band width of 2800.
        for (var s = 0; s < 12; s++)
            AssertNear(n * (s == 0 ? 80.0 : 50.0) / 630, slots[s], $"slot {(WeaponType)s}");
        // The widths add up to 2800, the span of the rarity draw, and are indexed by the enum's
        // number. Index 0 is expected 63000 * 1008 / 2800 = 22680 times and index 8 about 1102
        // times. A change to one band has to keep the sum.
        int[] bands = [1008, 399, 349, 299, 249, 199, 149, 99, 49];
        for (var r = 0; r < 9; r++)
            AssertNear(n * bands[r] / 2800.0, rarities[r], $"rarity {(WeaponRarity)r}");
    }

    /// <summary>
    /// The square root of the expected count slightly overstates the binomial deviation, because
    /// the factor for the complementary share is left out, so the check errs on the lenient side.
    /// For 5000 expected, sigma is about 70.7 and the count may be off by nearly 355.
    /// </summary>
    private static void AssertNear(double expected, int actual, string what)
    {
        // Five standard deviations of a binomial count.
        var sigma = Math.Sqrt(expected);
        Assert.True(Math.Abs(actual - expected) < 5 * sigma + 1, $"{what}: {actual}, expected about {expected:0}");
    }

    [Fact]
    public void A_piece_takes_its_row_and_draws_one_attack_and_one_defence_attribute_in_range()
    {
        var (game, forge) = Started(new SeededRandom(5));
        using var _ = game;
        var store = new DataTableStore(game.Host.Services.Get<GameTables>());
        store.Load();
        for (var i = 0; i < 500; i++)
        {
            // Runs through levels 1 to 99 and starts over, so 500 rounds visit each level at least
            // five times.
            var level = 1 + i % 99;
            var piece = forge.RandomSelectWeaponType(level);
            var range = store.Get<AddParamRandom>(level);
            var k = CreateWeapon.Multiplier(piece.weaponRarity);
            Assert.Equal(level, piece.level);
            // Single both checks that exactly one attribute was drawn and returns its pair for the
            // range check below.
            var atk = Assert.Single(piece.weaponAddParam._weaponATKParam);
            var def = Assert.Single(piece.weaponAddParam._weaponDefenseParam);
            // The drawn value is scaled by the rarity factor, so the bounds are scaled as well;
            // the 1e-6 absorbs rounding in the multiplication.
            foreach (var value in (double[])[atk.Value, def.Value])
                Assert.InRange(value, k * range.Min - 1e-6, k * range.Max + 1e-6);
            Assert.False(string.IsNullOrEmpty(piece._name));
            Assert.NotNull(piece._head);
        }
    }

    [Fact]
    public void Draws_come_in_their_order_and_fill_the_piece_from_the_slot_sheet()
    {
        // Rarity 1 (至宝), slot 501 (法器), parameter 49 (防御型), attack key 1 (暴击), defence key 5 (抗吸血), r1 and r2.
        var random = new QueuedRandom(1, 501, 49, 1, 5, 0.25, 0.5);
        var (game, forge) = Started(random);
        using var _ = game;
        // Drops the ranges recorded while the game started, so that the list compared below holds
        // this one forge only.
        random.Ranges.Clear();

        var piece = forge.RandomSelectWeaponType(12);

        var store = new DataTableStore(game.Host.Services.Get<GameTables>());
        store.Load();
        var row = store.Get<FaQi>(12);
        var range = store.Get<AddParamRandom>(12);
        // The order is part of the contract: rarity, slot, parameter type, attack key, defence
        // key, then the two values from the level's AddParamRandom row. Adding, dropping or
        // swapping a draw in the forge fails here, and would also give a seeded run different
        // pieces.
        Assert.Equal([(0, 2800), (0, 630), (0, 101), (0, 6), (0, 6), (range.Min, range.Max), (range.Min, range.Max)], random.Ranges);
        Assert.Equal((WeaponRarity.至宝, WeaponType.法器, WeaponParamType.防御型), (piece.weaponRarity, piece.weaponType, piece.weaponAddParam._weaponParamType));
        Assert.Equal(row.Name, piece._name);
        Assert.Equal(new BaseParam { _base_atk = row.ATK, _base_health = row.HP, _base_defense = row.DF, _base_speed = row.SP }, piece._baseParam);
        // The queued number is used as the drawn value itself: 至宝 scales by 10, so 0.25 becomes
        // 2.5 here and 0.5 becomes 5 below.
        Assert.Equal(10f * 0.25f, piece.weaponAddParam._weaponATKParam[WeaponATKParam.暴击]);
        Assert.Equal(10f * 0.5f, piece.weaponAddParam._weaponDefenseParam[WeaponDefenseParam.抗吸血]);
    }

    [Fact]
    public void Each_forge_appends_the_newest_piece_and_announces_it()
    {
        var (game, _) = Started();
        using var __ = game;
        // Listening starts before the events are fired, otherwise the first announcement would be
        // missed. The forge is driven through EventManager here, which covers its subscription as
        // well as the forging.
        var announced = game.Listen("ConfigViewData");

        EventManager.FireEvent("CreateWeapon", EventValue.None);
        EventManager.FireEvent("CreateWeapon", EventValue.None);

        var holder = game.Object("newWeapon");
        Assert.Equal(2, holder.ChildCount);
        Assert.Equal(2, announced.Received.Count);
        Assert.All(holder.Children, c => Assert.True(c.GetComponent<WeaponData>()!.HoldsPiece));
    }

    [Fact]
    public void Every_icon_the_slot_sheets_name_ships_and_a_piece_without_one_is_still_forged()
    {
        var (game, forge) = Started(new SeededRandom(8));
        using var _ = game;
        var store = new DataTableStore(game.Host.Services.Get<GameTables>());
        store.Load();
        // Gathers the icon paths of all twelve slot sheets. A new slot sheet has to be added to
        // this chain, or its icons go unchecked.
        var paths = store.GetList<WuQi>().Select(r => r.Path)
            .Concat(store.GetList<TouKui>().Select(r => r.Path)).Concat(store.GetList<YiFu>().Select(r => r.Path))
            .Concat(store.GetList<XueZi>().Select(r => r.Path)).Concat(store.GetList<YaoDai>().Select(r => r.Path))
            .Concat(store.GetList<HuWan>().Select(r => r.Path)).Concat(store.GetList<BaoZhu>().Select(r => r.Path))
            .Concat(store.GetList<XiangQuan>().Select(r => r.Path)).Concat(store.GetList<XinWu>().Select(r => r.Path))
            .Concat(store.GetList<KuiLei>().Select(r => r.Path)).Concat(store.GetList<FaQi>().Select(r => r.Path))
            .Concat(store.GetList<MiBao>().Select(r => r.Path)).Distinct().ToList();
        Assert.All(paths, p => Assert.NotNull(forge.imageDirectoryScanner.GetAsset(p)));

        // Emptying the lookup makes every icon missing, so it must come after the path check
        // above. The piece then has a null _head but still takes its name from the sheet row.
        forge.imageDirectoryScanner.weaponAssetsDic.Clear();
        var piece = forge.RandomSelectWeaponType(4);

        Assert.Null(piece._head);
        Assert.False(string.IsNullOrEmpty(piece._name));
    }
}
