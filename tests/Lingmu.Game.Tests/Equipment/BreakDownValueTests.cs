using GameData;
using Lingmu.Game.Core;
using Lingmu.Game.Equipment;
using Lingmu.Game.Model;
using Lingmu.Game.Progression;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Equipment;

public sealed class BreakDownValueTests : IDisposable
{
    private readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(1, WeaponRarity.凡品, 20, 10)]
    [InlineData(1, WeaponRarity.至宝, 60, 30)]
    [InlineData(10, WeaponRarity.凡品, 21, 15)]
    [InlineData(10, WeaponRarity.上品, 37, 27)]
    [InlineData(50, WeaponRarity.极品, 50, 79)]
    [InlineData(100, WeaponRarity.凡品, 30, 69)]
    [InlineData(100, WeaponRarity.至宝, 90, 208)]
    [InlineData(0, WeaponRarity.凡品, 20, 10)]
    [InlineData(-7, (WeaponRarity)99, 60, 30)]
    public void A_piece_pays_more_with_its_level_and_rarity(int level, WeaponRarity rarity, int exp, int coins)
    {
        Assert.Equal((exp, coins), BreakDown.ValueAt(level, rarity, 20));
    }

    [Fact]
    public void A_huge_base_from_an_edited_sheet_does_not_overflow()
    {
        var (exp, coins) = BreakDown.ValueAt(int.MaxValue, WeaponRarity.至宝, int.MaxValue);
        Assert.Equal(int.MaxValue, exp);
        Assert.True(coins > 0);
    }

    // The shipped tables: the break-downs a level needs grow (never shrinking by a twentieth), by at most a half from
    // one level to the next (or by one), and stay under three quarters of the same-value count at the highest level (694 at +20 each).
    [Theory]
    [InlineData(WeaponRarity.凡品, 3, 463)]
    [InlineData(WeaponRarity.极品, 2, 232)]
    public void The_break_downs_a_level_needs_grow_slowly(WeaponRarity rarity, int atFirst, int atLast)
    {
        var tables = new DataTableStore(_game.Host.Services.Get<GameTables>());
        var rule = LevelRule.From(tables);
        var baseExp = tables.Get<global::GameData.Config>(1).PerDeComposeGetEcp;
        var needed = Enumerable.Range(1, rule.LevelMax).Select(l => BreakDown.NeededAt(rule, l, rarity, baseExp)).ToArray();

        Assert.Equal((atFirst, atLast), (needed[0], needed[^1]));
        Assert.True(atLast * 4 < (rule.RequirementAt(rule.LevelMax) + baseExp - 1) / baseExp * 3);
        for (var i = 1; i < needed.Length; i++)
        {
            // Where a piece's rounded value steps up a unit a level may need a few fewer, never a twentieth fewer.
            Assert.True(needed[i] * 20 > needed[i - 1] * 19, $"level {i + 1} needs {needed[i]}, level {i} {needed[i - 1]}");
            Assert.True(needed[i] * 2 <= needed[i - 1] * 3 || needed[i] - needed[i - 1] <= 1, $"level {i + 1} needs {needed[i]}, level {i} {needed[i - 1]}");
        }
    }

    [Fact]
    public void The_comparison_view_shows_what_the_shown_piece_pays()
    {
        _game.LoadGame();
        _game.Frames(2);
        var template = _game.Object("WeaponTemplate");
        var holder = _game.Host.Scenes.Instantiate(template, _game.Object("newWeapon"));
        holder.SetActive(true);
        holder.RequireComponent<WeaponData>().weapon = new Weapon
        {
            _name = "铁剑",
            weaponType = WeaponType.武器,
            level = 10,
            weaponRarity = WeaponRarity.上品,
            weaponAddParam = new WeaponAddParam { _weaponATKParam = [], _weaponDefenseParam = [] },
        };
        EventManager.FireEvent("ConfigViewData", EventValue.None);

        Assert.Equal("分解可得 修为 +37 · 铜币 +27", _game.Text("DecomposeHint"));
    }
}
