/*
 * Checks the spirit tree's prices, its rarity odds and the panel that sells its upgrades. The rule
 * tests call SpiritTree's static methods on tables loaded from the Content folder beside the test
 * binaries. The panel tests start a headless game through Player, click objects by name, step
 * frames, then compare labels with the stored progress. Expected prices and percentages are
 * written out here, so a change to the sheets has to be matched in these tests.
 */
using GameData;
using Lingmu.Engine.Timing;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Currency;
using Lingmu.Game.Equipment;
using Lingmu.Game.Model;
using Lingmu.Game.Tests.Support;
using Lingmu.Game.Tree;

namespace Lingmu.Game.Tests.Tree;

public sealed class SpiritTreeTests
{
    private static DataTableStore Tables()
    {
        var store = new DataTableStore(new GameTables(Path.Combine(AppContext.BaseDirectory, "Content", GameTables.ContentFolder)));
        store.Load();
        return store;
    }

    /// <summary>A player who owns these progress keys, in the game scene.</summary>
    private static TestGame Player(int coins, int? treeLevel = null, IRandomSource? random = null)
    {
        var game = new TestGame(random: random);
        // The keys are committed before the scene loads, so the scene starts from them. A null
        // treeLevel leaves the level key absent rather than zero.
        game.Progress.Commit(c =>
        {
            c.SetInt(CreateCoinJewlPower.CoinKey, coins);
            if (treeLevel is { } level)
                c.SetInt(SpiritTree.LevelKey, level);
        });
        game.LoadGame();
        game.Frames(2);
        return game;
    }

    private static string Caption(TestGame game) => game.Object("UpgradeTree").GetChild(0).RequireComponent<Label>().Text;

    /// <summary>
    /// The level is the one already reached: at 0 the price is that of level 1, and at 10 there is
    /// no further row, hence null.
    /// </summary>
    [Theory]
    [InlineData(0, 2000)]
    [InlineData(1, 8000)]
    [InlineData(4, 50000)]
    [InlineData(9, 200000)]
    [InlineData(10, null)]
    public void Each_level_costs_the_next_rows_coins_and_the_top_has_no_next(int level, int? cost) =>
        Assert.Equal(cost, SpiritTree.NextCost(Tables(), level));

    /// <summary>
    /// Both sides are rounded to two decimals. At level 0, for example, a band 1008 wide out of
    /// 2800 gives 36 percent and one 399 wide gives 14.25.
    /// </summary>
    [Theory]
    // Level 0 is the fixed draw's band widths over 2800; above it, the level's row.
    [InlineData(0, new[] { 36.0, 14.25, 12.464, 10.679, 8.893, 7.107, 5.321, 3.536, 1.75 })]
    [InlineData(1, new[] { 33.7, 15.28, 12.62, 10.61, 9.15, 7.25, 5.49, 3.78, 2.12 })]
    [InlineData(5, new[] { 24.5, 19.38, 13.23, 10.34, 10.2, 7.8, 6.16, 4.77, 3.62 })]
    [InlineData(10, new[] { 13.0, 24.5, 14, 10, 11.5, 8.5, 7, 6, 5.5 })]
    public void Odds_per_level_in_percent_lowest_rarity_first(int level, double[] percent)
    {
        var odds = SpiritTree.Odds(Tables(), level);
        Assert.Equal(percent.Length, odds.Length);
        for (var i = 0; i < odds.Length; i++)
            Assert.Equal(percent[i], odds[i], 2);
        // The sheet's weights are single-precision numbers.
        Assert.Equal(100.0, odds.Sum(), 4);
    }

    [Fact]
    public void Every_upgrade_makes_the_rarer_pieces_likelier_and_the_commonest_less_likely()
    {
        var tables = Tables();
        // Stops one below the top because each pass also reads level + 1.
        for (var level = 0; level < SpiritTree.MaxLevel(tables); level++)
        {
            var now = SpiritTree.Odds(tables, level);
            var next = SpiritTree.Odds(tables, level + 1);
            // Indexes 1 to 3 are left unchecked, since they need not rise: index 3 goes from
            // 10.679 at level 0 to 10.61 at level 1.
            Assert.True(next[0] < now[0], $"凡品 at level {level + 1}: {next[0]} against {now[0]}");
            // 极品 and above, the pieces worth striking for.
            for (var i = 4; i < now.Length; i++)
                Assert.True(next[i] > now[i], $"{SpiritTree.Rarities[i]} at level {level + 1}: {next[i]} against {now[i]}");
        }
    }

    /// <summary>
    /// The caption shows the full price once it can be paid (40000 coins against 32000) and only
    /// the shortfall before that (2000 - 1999 = 1). At the top the coins no longer matter.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "还差 2000 铜币", "Need 2000 coins")]
    [InlineData(0, 1999, "还差 1 铜币", "Need 1 coins")]
    [InlineData(0, 2000, "升级 · 2000 铜币", "Upgrade: 2000 coins")]
    [InlineData(3, 40000, "升级 · 32000 铜币", "Upgrade: 32000 coins")]
    [InlineData(9, 199999, "还差 1 铜币", "Need 1 coins")]
    [InlineData(10, 1000000, "灵树已至最高阶", "Tree at its peak")]
    public void The_button_says_the_price_the_missing_coins_or_the_top(int level, int coins, string caption, string english) =>
        Assert.Equal((caption, english), (SpiritTree.Caption(Tables(), level, coins, Localization.Texts.In(Lingmu.Game.Localization.GameLanguage.Chinese)), SpiritTree.Caption(Tables(), level, coins, Localization.Texts.In(Lingmu.Game.Localization.GameLanguage.English))));

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(10)]
    public void Forging_draws_the_rarity_from_the_tree_levels_weights(int level)
    {
        // The fixed seed makes the counts the same on each run, so this cannot fail by chance now
        // and then.
        using var game = Player(0, level, new SeededRandom(4242));
        var forge = game.Host.Scenes.FindObjectOfType<CreateWeapon>()!;
        const int n = 40000;
        var counts = new int[9];
        for (var i = 0; i < n; i++)
            counts[(int)forge.RandomSelectWeaponType(10).weaponRarity]++;
        var odds = SpiritTree.Odds(Tables(), level);
        for (var r = 0; r < 9; r++)
        {
            // At level 10 the first rarity is expected 40000 * 13 / 100 = 5200 times, give or take
            // about 362. The root of the expected count is slightly above the true deviation,
            // which has a further factor of sqrt(1 - p), so the bound errs on the wide side.
            var expected = n * odds[r] / 100;
            // Five standard deviations of a binomial count.
            Assert.True(Math.Abs(counts[r] - expected) < 5 * Math.Sqrt(expected) + 1, $"{(WeaponRarity)r}: {counts[r]}, expected about {expected:0}");
        }
    }

    [Fact]
    public void A_new_tree_keeps_the_fixed_draw_draw_for_draw()
    {
        var tables = Tables();
        // Two sources with one seed give the same sequence, so an extra or missing draw on either
        // side would shift every later comparison, not just one.
        var a = new SeededRandom(9);
        var b = new SeededRandom(9);
        for (var i = 0; i < 500; i++)
            Assert.Equal(Lingmu.Game.Combat.Config._COMMON_RANDOM_WEAPON_RARITY(a), SpiritTree.Draw(b, tables, 0));
    }

    /// <summary>
    /// A weight of 33.7 percent covers the 3370 draws 0 to 3369, and the last band of 2.12 percent
    /// covers the 212 draws 9788 to 9999. The rows sit on both sides of these edges.
    /// </summary>
    [Theory]
    // One draw of 0..9999 hundredths: the bands follow the row's weights in rarity order.
    [InlineData(0, WeaponRarity.凡品)]
    [InlineData(3369, WeaponRarity.凡品)]
    [InlineData(3370, WeaponRarity.下品)]
    [InlineData(9787, WeaponRarity.先天)]
    [InlineData(9788, WeaponRarity.至宝)]
    [InlineData(9999, WeaponRarity.至宝)]
    public void A_level_one_draw_falls_in_its_band(int draw, WeaponRarity rarity)
    {
        var random = new QueuedRandom(draw);
        Assert.Equal(rarity, SpiritTree.Draw(random, Tables(), 1));
        // Single also proves that one draw decides the rarity; the queue holds no second one.
        Assert.Equal((0, 10000), random.Ranges.Single());
    }

    [Fact]
    public void Pressing_the_tree_opens_the_panel_and_an_upgrade_spends_the_coins_and_raises_the_level_in_one_step()
    {
        // 9000 coins pay for the first upgrade (2000) and leave 7000, which is 1000 short of the
        // second (8000), so one game covers both outcomes.
        using var game = Player(9000);
        // Read after Player's own commit, so that only the upgrade can move it.
        var version = game.Progress.Version;

        game.Click("Tree");
        game.Frames(1);
        Assert.True(game.Object("TreePanel").ActiveInHierarchy);
        Assert.Equal("升级 · 2000 铜币", Caption(game));
        Assert.Equal("凡木 · 未升阶 · 0/10", game.Text("TreeLevel"));
        Assert.Equal("点灵树 · 升阶", game.Text("TreeHint"));
        game.Click("UpgradeTree");
        game.Frames(1);

        Assert.Equal(1, game.Progress.GetInt(SpiritTree.LevelKey));
        Assert.Equal(7000, game.Progress.GetInt(CreateCoinJewlPower.CoinKey));
        // One version further means that coins and level went in a single commit; a crash cannot
        // leave one without the other.
        Assert.Equal(version + 1, game.Progress.Version);
        // The static balance is kept apart from the stored one and has to follow it.
        Assert.Equal(7000, _GAME_.PLAYER_COIN_CUR);
        Assert.Equal("还差 1000 铜币", Caption(game));
        Assert.Equal("仙树一阶 · 1/10", game.Text("TreeLevel"));
        Assert.Equal("仙树一阶 · 点树升阶", game.Text("TreeHint"));
        // Now shows the new level's row and Next the one after it, so the panel must redraw from
        // level 1, not from the level it was opened at.
        Assert.Equal("33.7%", game.Object("OddsRow0").FindDescendant("Now")!.RequireComponent<Label>().Text);
        Assert.Equal("31.4%", game.Object("OddsRow0").FindDescendant("Next")!.RequireComponent<Label>().Text);
        Assert.True(game.Log.Contains("灵树升级->1阶"));
        // The forge in the running scene has to take up the new level without a reload, or it
        // would go on drawing with the old odds.
        Assert.Equal(1, game.Host.Scenes.FindObjectOfType<CreateWeapon>()!.TreeLevel);

        // Short of coins the button does nothing.
        game.Click("UpgradeTree");
        game.Frames(1);
        Assert.Equal(1, game.Progress.GetInt(SpiritTree.LevelKey));
        Assert.Equal(7000, game.Progress.GetInt(CreateCoinJewlPower.CoinKey));
        Assert.Equal(version + 1, game.Progress.Version);
    }

    [Fact]
    public void The_strike_button_still_strikes_and_opens_no_panel()
    {
        using var game = Player(0);
        game.Click("StrikeButton");
        game.Frames(5);
        Assert.False(game.Object("TreePanel").ActiveInHierarchy);
        Assert.True(game.Host.Scenes.FindObjectOfType<Lingmu.Game.Progression.AttackTree>()!.isAttacking);
    }

    [Fact]
    public void An_upgrade_that_cannot_be_stored_says_why_and_changes_nothing_and_works_once_the_store_is_free()
    {
        // Exactly the price, so the retry at the end must leave 0.
        using var game = Player(2000);
        game.Click("Tree");
        var version = game.Progress.Version;

        // The lock covers only the failing click; leaving the block rolls it back and frees the
        // store for the second try.
        using (new StoreLock(game))
        {
            game.Click("UpgradeTree");
            game.Frames(1);
            Assert.Equal("保存失败：存档被其他程序占用", game.Text("TreeMessage"));
        }

        // HasKey is asked because a missing level and a stored 0 would look alike through GetInt.
        Assert.False(game.Progress.HasKey(SpiritTree.LevelKey));
        Assert.Equal(2000, game.Progress.GetInt(CreateCoinJewlPower.CoinKey));
        Assert.Equal(2000, _GAME_.PLAYER_COIN_CUR);
        Assert.Equal(version, game.Progress.Version);
        Assert.Equal("升级 · 2000 铜币", Caption(game));
        // No frame is stepped after this click, so the upgrade has to be stored within the click
        // itself.
        game.Click("UpgradeTree");
        Assert.Equal(1, game.Progress.GetInt(SpiritTree.LevelKey));
        Assert.Equal(0, game.Progress.GetInt(CreateCoinJewlPower.CoinKey));
    }

    [Fact]
    public void At_the_top_the_panel_says_so_and_shows_no_next_odds()
    {
        // The coins exceed the highest price (200000), so only the level can stop the purchase.
        using var game = Player(1_000_000, treeLevel: 10);
        game.Click("Tree");
        game.Frames(1);

        Assert.Equal("灵树已至最高阶", Caption(game));
        Assert.Equal("—", game.Object("OddsRow8").FindDescendant("Next")!.RequireComponent<Label>().Text);
        game.Click("UpgradeTree");
        Assert.Equal(1_000_000, game.Progress.GetInt(CreateCoinJewlPower.CoinKey));
    }

    /// <summary>
    /// Levels run from 0 to 10; these are the first values outside each end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(11)]
    public void A_stored_level_no_play_produces_is_kept_aside_and_read_as_zero(int stored)
    {
        using var game = Player(0, treeLevel: stored);
        game.Click("Tree");
        game.Frames(1);

        Assert.Equal("凡木 · 未升阶 · 0/10", game.Text("TreeLevel"));
        // The default of -99 would come back if the key were missing, which tells a real 0 from an
        // absent one.
        Assert.Equal(0, game.Progress.GetInt(SpiritTree.LevelKey, -99));
        // The prefs hold every key under the player's scope, so the search needs the full key from
        // game.Key, while Progress takes the bare one.
        Assert.Single(game.Progress.Prefs.KeysWithPrefix(game.Key(SpiritTree.LevelKey) + ".corrupt-"));
    }
}
