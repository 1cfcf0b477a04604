/*
 * Drives the shop's pill tab by clicking its named buttons in a TestGame, then checks stored
 * progress, the static game state and the texts on screen. Most tests start from OnPillTab, which
 * seeds progress, loads the game and opens the tab, so a test only clicks and compares. Three
 * outcomes are told apart: a pill kept in PillInventory, a pill taken at once, and a refusal that
 * stores nothing. Progress.Version is the witness for that: a successful purchase raises it by
 * exactly one, a refused or failed one leaves it alone.
 */
using GameData;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Currency;
using Lingmu.Game.Equipment;
using Lingmu.Game.Localization;
using Lingmu.Game.Model;
using Lingmu.Game.Progression;
using Lingmu.Game.Shop;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Shop;

public sealed class PillShopTests
{
    /// <summary>A player with these jewels (and level, and pills, and 洗髓丹 taken), on the shop's pill tab.</summary>
    private static TestGame OnPillTab(int jewels, int level = 1, int pill2 = 0, int talent = 0, int realms = 0)
    {
        var game = new TestGame();
        // Seeding has to be committed before LoadGame, so that the game starts from these values.
        game.Progress.Commit(c =>
        {
            c.SetInt(CreateCoinJewlPower.JewelKey, jewels);
            if (level > 1)
                c.SetInt(PlayerLevel.LevelKey, level);
            // A zero is left unwritten so that the key stays absent; tests asserting HasKey is
            // false after a refused purchase depend on that.
            if (pill2 != 0)
                c.SetInt(PillInventory.KeyOf(2), pill2);
            if (talent != 0)
                c.SetInt(TalentBonus.Key, talent);
            if (realms != 0)
                c.SetInt(RealmBonus.Key, realms);
        });
        game.LoadGame();
        game.Frames(2);
        game.Click("OpenShop");
        game.Click("PillShop");
        game.Frames(1);
        return game;
    }

    private static string Owned(TestGame game, int id) => game.Object("Pill_" + id).FindDescendant("Owned")!.RequireComponent<Label>().Text;

    /// <summary>The four base stats the player fights with (the role panel's and the battle's).</summary>
    private static (double, double, double, double) BaseStats()
    {
        // Reads the static PlayerData.instance, not a TestGame, so call it only once the game
        // under test has loaded. The params are built again on each call, which lets a test
        // compare the stats before and after a purchase.
        var b = PlayerData.instance!.BuildItemParam()._baseParam;
        return (b._base_atk, b._base_health, b._base_defense, b._base_speed);
    }

    /// <summary>
    /// Works out the expected stats from the level's table row, independently of the game's own
    /// calculation. The percent is the plain sum of the bonuses: one realm and four marrow pills
    /// give 10 + 8 = 18, so a factor of 1.18, not 1.10 × 1.08.
    /// </summary>
    private static (double, double, double, double) RowStats(TestGame game, int level, int percent)
    {
        var tables = new DataTableStore(game.Host.Services.Get<GameTables>());
        tables.Load();
        var row = tables.Get<PlayerBaseParam>(level);
        // Rounds to two decimals, midpoints to even. The tuples are compared exactly, so the
        // game's own rounding has to agree with this one.
        double Up(double v) => Math.Round(v * (100 + percent) / 100.0, 2);
        return (Up(row.ATK), Up(row.HP), Up(row.DF), Up(row.SP));
    }

    /// <summary>
    /// The caption is the label on the button's first child, so adding a child ahead of it would
    /// break the tests that read it.
    /// </summary>
    private static string Caption(TestGame game, int id) => game.Object("BuyPill_" + id).GetChild(0).RequireComponent<Label>().Text;

    /// <summary>
    /// The prices follow from the balances: 150 for pill 2 and 2500 - 500 = 2000 for pill 5. The
    /// first case ends at exactly zero, showing that a balance equal to the price is enough.
    /// </summary>
    [Theory]
    // id, jewels before, jewels after, pills kept afterwards ("PILL_<id>").
    [InlineData(2, 150, 0, 1)]
    [InlineData(5, 2500, 500, 1)]
    public void A_battle_pill_costs_its_price_and_is_kept_count_at_a_time(int id, int before, int after, int kept)
    {
        using var game = OnPillTab(before);
        // Taken after the setup, so the seeding commit is not counted in the comparison below.
        var version = game.Progress.Version;

        game.Click("BuyPill_" + id);
        game.Frames(1);

        Assert.Equal(after, game.Progress.GetInt(CreateCoinJewlPower.JewelKey));
        // The balance lives in two places, stored progress and this static value, and a purchase
        // must move both.
        Assert.Equal(after, _GAME_.PLAYER_JEWEL_CUR);
        Assert.Equal(kept, game.Progress.GetInt(PillInventory.KeyOf(id)));
        // Payment and pill must land in one commit; two separate commits would raise the version
        // by two.
        Assert.Equal(version + 1, game.Progress.Version);
        Assert.Equal($"已有 {kept}", game.Object("Pill_" + id).FindDescendant("Owned")!.RequireComponent<Label>().Text);
        Assert.False(game.Progress.HasKey(PillInventory.KeyOf(1)));
    }

    /// <summary>
    /// A quarter of 2030 is 507.5 and the expected gain is 507, so the fraction is dropped.
    /// </summary>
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
        // The stored experience equals the gain because these games start with none; a quarter of
        // the bar cannot fill it, hence the unchanged level below.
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

        // With 120 jewels, pill 1 is affordable, pill 2 lacks 150 - 120 = 30 and pill 5 lacks 2000
        // - 120 = 1880.
        Assert.Equal("购买", Caption(game, 1));
        Assert.Equal("还差 30 仙玉", Caption(game, 2));
        Assert.Equal("还差 1880 仙玉", Caption(game, 5));
        // The button still answers a click when the balance is short: it repeats the shortfall as
        // the message instead of buying.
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
        // Checked straight after the click with no frame run between, so the tabs have to swap
        // within the click itself.
        Assert.True(game.Object("JewelRows").ActiveInHierarchy);
        Assert.False(game.Object("PillRows").ActiveInHierarchy);
    }

    [Fact]
    public void A_purchase_that_cannot_be_stored_says_why_and_spends_nothing()
    {
        using var game = OnPillTab(200);
        var version = game.Progress.Version;

        // While the lock is held the commit cannot be written. Its scope ends before the checks
        // below, because the last purchase needs the store free again.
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
        // The same button works once the store is free, so a failed save must not leave the shop
        // stuck.
        game.Click("BuyPill_2");
        Assert.Equal(1, game.Progress.GetInt(PillInventory.KeyOf(2)));
    }

    [Fact]
    public void The_inventory_uses_one_pill_a_change_and_never_goes_below_zero()
    {
        using var game = OnPillTab(0, pill2: 2);
        var pills = new PillInventory(game.Progress);
        var used = new List<bool>();

        // Each use gets its own commit. With two pills seeded, the third attempt finds none and
        // TryUse returns false rather than throwing.
        for (var i = 0; i < 3; i++)
            game.Progress.Commit(c => used.Add(pills.TryUse(c, PillInventory.HealingPillId)));

        Assert.Equal([true, true, false], used);
        Assert.Equal(0, pills.Count(PillInventory.HealingPillId));
        // The fallback of -1 tells a stored zero from a missing key: using the last pill leaves
        // the key in place with 0.
        Assert.Equal(0, game.Progress.GetInt(PillInventory.KeyOf(2), -1));
        Assert.Equal(0, pills.Count(3));
    }

    [Fact]
    public void A_negative_stored_pill_count_is_kept_aside_and_read_as_zero()
    {
        using var game = OnPillTab(0, pill2: -4);

        Assert.Equal("已有 0", game.Object("Pill_2").FindDescendant("Owned")!.RequireComponent<Label>().Text);
        // The fallback of -1 would show through if the bad value had merely been removed, so this
        // proves a zero was written in its place.
        Assert.Equal(0, game.Progress.GetInt(PillInventory.KeyOf(2), -1));
        Assert.Single(game.Progress.Prefs.KeysWithPrefix(game.Key(PillInventory.KeyOf(2)) + ".corrupt-"));
    }

    [Fact]
    public void Spending_refuses_more_than_the_balance_and_the_change_stores_nothing()
    {
        using var game = OnPillTab(50);
        var version = game.Progress.Version;

        // The pill count is written before Spend throws on 51 against a balance of 50. Neither may
        // survive, which shows that an exception inside the callback discards the whole change.
        Assert.Throws<InvalidOperationException>(() => game.Progress.Commit(c =>
        {
            c.SetInt(PillInventory.KeyOf(2), 9);
            CreateCoinJewlPower.Spend(game.Progress, c, CurrentType.仙玉, 51);
        }));

        Assert.Equal(50, game.Progress.GetInt(CreateCoinJewlPower.JewelKey));
        Assert.False(game.Progress.HasKey(PillInventory.KeyOf(2)));
        Assert.Equal(version, game.Progress.Version);
        // Needs a starting value because the compiler does not count the assignment inside the
        // lambda.
        CreateCoinJewlPower.Grant spent = default;
        // Spending the exact balance is allowed, and the returned Grant carries the amount as a
        // negative number.
        game.Progress.Commit(c => spent = CreateCoinJewlPower.Spend(game.Progress, c, CurrentType.仙玉, 50));
        Assert.Equal(new CreateCoinJewlPower.Grant(CurrentType.仙玉, -50, 0), spent);
        Assert.Equal(0, game.Progress.GetInt(CreateCoinJewlPower.JewelKey));
    }

    /// <summary>
    /// Each pill costs 500 and adds 2%, each realm 10%. In the second case 4 pills become 5, 900
    /// jewels become 400, the line reads +10% and +10%, and the button lacks 500 - 400 = 100. The
    /// third case reaches the cap, where the caption changes although 1000 jewels remain.
    /// </summary>
    [Theory]
    // 洗髓丹 taken before, jewels, realms passed (level 12), taken after, jewels after, bonus line, message, button after.
    [InlineData(0, 500, 0, 1, 0, "境界加成 +0% · 资质 +2%", "服下洗髓丹：基础属性 +2%（已服 1/10）", "还差 500 仙玉")]
    [InlineData(4, 900, 1, 5, 400, "境界加成 +10% · 资质 +10%", "服下洗髓丹：基础属性 +2%（已服 5/10）", "还差 100 仙玉")]
    [InlineData(9, 1500, 0, 10, 1000, "境界加成 +0% · 资质 +20%", "服下洗髓丹：基础属性 +2%（已服 10/10）", "已服满")]
    // At the cap it buys nothing and pays nothing, whatever the balance.
    [InlineData(10, 5000, 1, 10, 5000, "境界加成 +10% · 资质 +20%", "洗髓丹已服满 10 枚，不再生效", "已服满")]
    public void A_marrow_pill_is_taken_at_once_and_raises_the_base_stats_two_percent_each_up_to_ten(
        int before, int jewels, int realms, int after, int jewelsAfter, string bonusLine, string message, string button)
    {
        using var game = OnPillTab(jewels, level: 12, talent: before, realms: realms);
        var version = game.Progress.Version;
        // Checks the starting stats first, so that the later comparison measures the purchase and
        // not a wrong setup.
        Assert.Equal(RowStats(game, 12, realms * 10 + before * 2), BaseStats());

        game.Click("BuyPill_3");
        game.Frames(1);

        Assert.Equal((after, jewelsAfter, jewelsAfter), (game.Progress.GetInt(TalentBonus.Key), game.Progress.GetInt(CreateCoinJewlPower.JewelKey), _GAME_.PLAYER_JEWEL_CUR));
        // At the cap nothing is committed, so the version must stand still.
        Assert.Equal(version + (after > before ? 1 : 0), game.Progress.Version);
        Assert.Equal(RowStats(game, 12, realms * 10 + after * 2), BaseStats());
        Assert.Equal(bonusLine, game.Text("RealmBonus"));
        Assert.Equal(message, game.Text("PillMessage"));
        Assert.Equal($"已服 {after}/10", Owned(game, 3));
        Assert.Equal(button, Caption(game, 3));
        Assert.False(game.Progress.HasKey(PillInventory.KeyOf(3)));
    }

    [Fact]
    public void The_marrow_pills_taken_last_through_a_restart()
    {
        // No using here, because the variable is reassigned to the game that Restart returns; only
        // that one is disposed below. The 1000 jewels pay for exactly two pills, giving the 4%
        // checked at the end.
        var game = OnPillTab(1000, level: 5);
        game.Click("BuyPill_3");
        game.Click("BuyPill_3");

        game = game.Restart(TestGame.DefaultStart.AddMinutes(5));
        using (game)
        {
            // Uses the same moment as the restart and comes before LoadGame, so the five minutes
            // between are not treated as time away.
            game.NoTimeAwayUntil(TestGame.DefaultStart.AddMinutes(5));
            game.LoadGame();
            game.Frames(3);
            Assert.Equal(RowStats(game, 5, 4), BaseStats());
            Assert.Equal("境界加成 +0% · 资质 +4%", game.Text("RealmBonus"));
        }
    }

    [Fact]
    public void A_marrow_pill_that_cannot_be_stored_pays_nothing_and_raises_nothing()
    {
        using var game = OnPillTab(500, talent: 3);
        // Captured before the failed purchase, so the check covers the stats in play as well as
        // the stored count.
        var stats = BaseStats();

        using (new StoreLock(game))
        {
            game.Click("BuyPill_3");
            game.Frames(1);
            Assert.Equal("保存失败：存档被其他程序占用", game.Text("PillMessage"));
        }

        Assert.Equal((3, 500, 500), (game.Progress.GetInt(TalentBonus.Key), game.Progress.GetInt(CreateCoinJewlPower.JewelKey), _GAME_.PLAYER_JEWEL_CUR));
        Assert.Equal(stats, BaseStats());
        Assert.Equal("已服 3/10", Owned(game, 3));
    }

    [Fact]
    public void The_shop_sells_only_the_pills_the_game_has_a_use_for_and_a_stored_stamina_count_stays()
    {
        // Built by hand because OnPillTab can only seed pill 2, not the stamina pill.
        using var game = new TestGame();
        game.Progress.Commit(c => c.SetInt(PillInventory.KeyOf(PillInventory.StaminaPillId), 5));
        game.LoadGame();
        game.Frames(2);
        game.Click("OpenShop");
        game.Click("PillShop");
        game.Frames(1);

        var rows = game.Object("PillRows");
        // The comparison is ordered, so it fixes the sequence of the rows as well as which pills
        // are sold.
        Assert.Equal(["Pill_1", "Pill_2", "Pill_3", "Pill_5"], rows.Children.Where(c => c.Name.StartsWith("Pill_", StringComparison.Ordinal)).Select(c => c.Name));
        Assert.Null(game.Host.Scenes.Find("BuyPill_4"));
        Assert.Equal(5, game.Progress.GetInt(PillInventory.KeyOf(PillInventory.StaminaPillId)));
    }

    [Theory]
    [InlineData(GameLanguage.Chinese, "已服满", "已服 10/10", "洗髓丹已服满 10 枚，不再生效", "境界加成 +0% · 资质 +20%")]
    [InlineData(GameLanguage.English, "Maxed", "Taken 10/10", "Marrow Pill maxed: all 10 taken", "Realm +0% · Talent +20% base stats")]
    public void The_marrow_pill_texts_read_in_both_languages(GameLanguage language, string caption, string owned, string message, string bonusLine)
    {
        using var game = OnPillTab(500, talent: 10);
        // The language changes after the tab has been drawn in the default one, so caption, count
        // and bonus line must all be refreshed, not just the new message.
        game.Host.Services.Get<GameText>().Use(language);
        game.Click("BuyPill_3");
        game.Frames(1);

        Assert.Equal((caption, owned, message, bonusLine), (Caption(game, 3), Owned(game, 3), game.Text("PillMessage"), game.Text("RealmBonus")));
        var tables = new DataTableStore(game.Host.Services.Get<GameTables>());
        tables.Load();
        // At the cap no purchase goes through, so the success text is checked by handing Outcome a
        // purchase built here; its last argument, 4, is the count shown as 4/10.
        var purchase = new PillPurchase(tables.GetList<Pop>().Single(p => p.ID == PillInventory.TalentPillId), default, default, 4);
        Assert.Equal(language == GameLanguage.English ? "Took Marrow Pill: base stats +2% (4/10)" : "服下洗髓丹：基础属性 +2%（已服 4/10）",
            PillShop.Outcome(purchase, Localization.Texts.In(language)));
    }
}
