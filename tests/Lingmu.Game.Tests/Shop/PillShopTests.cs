using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Currency;
using Lingmu.Game.Model;
using Lingmu.Game.Progression;
using Lingmu.Game.Shop;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Shop;

public sealed class PillShopTests
{
    /// <summary>A player with these jewels (and level, and pills), on the shop's pill tab.</summary>
    private static TestGame OnPillTab(int jewels, int level = 1, int pill2 = 0)
    {
        var game = new TestGame();
        game.Progress.Commit(c =>
        {
            c.SetInt(CreateCoinJewlPower.JewelKey, jewels);
            if (level > 1)
                c.SetInt(PlayerLevel.LevelKey, level);
            if (pill2 != 0)
                c.SetInt(PillInventory.KeyOf(2), pill2);
        });
        game.LoadGame();
        game.Frames(2);
        game.Click("OpenShop");
        game.Click("PillShop");
        game.Frames(1);
        return game;
    }

    private static string Caption(TestGame game, int id) => game.Object("BuyPill_" + id).GetChild(0).RequireComponent<Label>().Text;

    [Theory]
    // id, jewels before, jewels after, pills kept afterwards ("PILL_<id>").
    [InlineData(2, 150, 0, 1)]
    [InlineData(3, 600, 100, 1)]
    [InlineData(4, 80, 0, 5)]
    [InlineData(5, 2500, 500, 1)]
    public void A_battle_pill_costs_its_price_and_is_kept_count_at_a_time(int id, int before, int after, int kept)
    {
        using var game = OnPillTab(before);
        var version = game.Progress.Version;

        game.Click("BuyPill_" + id);
        game.Frames(1);

        Assert.Equal(after, game.Progress.GetInt(CreateCoinJewlPower.JewelKey));
        Assert.Equal(after, _GAME_.PLAYER_JEWEL_CUR);
        Assert.Equal(kept, game.Progress.GetInt(PillInventory.KeyOf(id)));
        Assert.Equal(version + 1, game.Progress.Version);
        Assert.Equal($"已有 {kept}", game.Object("Pill_" + id).FindDescendant("Owned")!.RequireComponent<Label>().Text);
        Assert.False(game.Progress.HasKey(PillInventory.KeyOf(1)));
    }

    [Theory]
    // The experience of a 聚灵丹 is a quarter of the level's bar: 60 at level 1, 360 at 10, 2030 at 30.
    [InlineData(1, 15)]
    [InlineData(10, 90)]
    [InlineData(30, 507)]
    public void A_spirit_gathering_pill_is_taken_at_once_for_experience_growing_with_the_level(int level, int gained)
    {
        using var game = OnPillTab(100, level);

        game.Click("BuyPill_1");
        game.Frames(1);

        Assert.Equal(0, game.Progress.GetInt(CreateCoinJewlPower.JewelKey));
        Assert.Equal(gained, game.Progress.GetInt(PlayerLevel.ExpKey));
        Assert.Equal(level, game.Progress.GetInt(PlayerLevel.LevelKey));
        Assert.False(game.Progress.HasKey(PillInventory.KeyOf(1)));
        Assert.Equal($"服下聚灵丹：修为 +{gained}", game.Text("PillMessage"));
    }

    [Fact]
    public void Short_of_jewels_the_button_says_how_many_are_missing_and_buying_changes_nothing()
    {
        using var game = OnPillTab(120);
        var version = game.Progress.Version;

        Assert.Equal("购买", Caption(game, 1));
        Assert.Equal("还差 30 仙玉", Caption(game, 2));
        Assert.Equal("还差 1880 仙玉", Caption(game, 5));
        game.Click("BuyPill_2");
        game.Frames(1);

        Assert.Equal("还差 30 仙玉", game.Text("PillMessage"));
        Assert.Equal(120, game.Progress.GetInt(CreateCoinJewlPower.JewelKey));
        Assert.False(game.Progress.HasKey(PillInventory.KeyOf(2)));
        Assert.Equal(version, game.Progress.Version);
    }

    [Fact]
    public void Each_row_shows_its_description_and_the_jewel_tab_brings_the_packs_back()
    {
        using var game = OnPillTab(0);

        Assert.Equal("战斗中回复三成气血。", game.Object("Pill_2").FindDescendant("Description")!.RequireComponent<Label>().Text);
        Assert.False(game.Object("JewelRows").ActiveInHierarchy);
        game.Click("JewelTab");
        Assert.True(game.Object("JewelRows").ActiveInHierarchy);
        Assert.False(game.Object("PillRows").ActiveInHierarchy);
    }

    [Fact]
    public void A_purchase_that_cannot_be_stored_says_why_and_spends_nothing()
    {
        using var game = OnPillTab(200);
        var version = game.Progress.Version;

        using (new StoreLock(game))
        {
            game.Click("BuyPill_2");
            game.Frames(1);
            Assert.Equal("保存失败：存档被其他程序占用", game.Text("PillMessage"));
        }

        Assert.Equal(200, game.Progress.GetInt(CreateCoinJewlPower.JewelKey));
        Assert.Equal(200, _GAME_.PLAYER_JEWEL_CUR);
        Assert.False(game.Progress.HasKey(PillInventory.KeyOf(2)));
        Assert.Equal(version, game.Progress.Version);
        game.Click("BuyPill_2");
        Assert.Equal(1, game.Progress.GetInt(PillInventory.KeyOf(2)));
    }

    [Fact]
    public void The_inventory_uses_one_pill_a_change_and_never_goes_below_zero()
    {
        using var game = OnPillTab(0, pill2: 2);
        var pills = new PillInventory(game.Progress);
        var used = new List<bool>();

        for (var i = 0; i < 3; i++)
            game.Progress.Commit(c => used.Add(pills.TryUse(c, PillInventory.HealingPillId)));

        Assert.Equal([true, true, false], used);
        Assert.Equal(0, pills.Count(PillInventory.HealingPillId));
        Assert.Equal(0, game.Progress.GetInt(PillInventory.KeyOf(2), -1));
        Assert.Equal(0, pills.Count(3));
    }

    [Fact]
    public void A_negative_stored_pill_count_is_kept_aside_and_read_as_zero()
    {
        using var game = OnPillTab(0, pill2: -4);

        Assert.Equal("已有 0", game.Object("Pill_2").FindDescendant("Owned")!.RequireComponent<Label>().Text);
        Assert.Equal(0, game.Progress.GetInt(PillInventory.KeyOf(2), -1));
        Assert.Single(game.Progress.Prefs.KeysWithPrefix(game.Key(PillInventory.KeyOf(2)) + ".corrupt-"));
    }

    [Fact]
    public void Spending_refuses_more_than_the_balance_and_the_change_stores_nothing()
    {
        using var game = OnPillTab(50);
        var version = game.Progress.Version;

        Assert.Throws<InvalidOperationException>(() => game.Progress.Commit(c =>
        {
            c.SetInt(PillInventory.KeyOf(2), 9);
            CreateCoinJewlPower.Spend(game.Progress, c, CurrentType.仙玉, 51);
        }));

        Assert.Equal(50, game.Progress.GetInt(CreateCoinJewlPower.JewelKey));
        Assert.False(game.Progress.HasKey(PillInventory.KeyOf(2)));
        Assert.Equal(version, game.Progress.Version);
        CreateCoinJewlPower.Grant spent = default;
        game.Progress.Commit(c => spent = CreateCoinJewlPower.Spend(game.Progress, c, CurrentType.仙玉, 50));
        Assert.Equal(new CreateCoinJewlPower.Grant(CurrentType.仙玉, -50, 0), spent);
        Assert.Equal(0, game.Progress.GetInt(CreateCoinJewlPower.JewelKey));
    }
}
