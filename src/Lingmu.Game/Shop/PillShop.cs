using GameData;
using Lingmu.Game.Currency;
using Lingmu.Game.Model;
using Lingmu.Game.Persistence;
using Lingmu.Game.Progression;

namespace Lingmu.Game.Shop;

/// <summary>
/// The pill shop's rules: each <see cref="Pop"/> row sells <see cref="Pop.Count"/> pills for its
/// <see cref="Pop.Price"/> in jewels, in one transaction. 聚灵丹 is taken at once for experience,
/// 洗髓丹 at once for a lasting raise of the base stats (up to <see cref="TalentBonus.Cap"/>); every
/// other pill is kept in the <see cref="PillInventory"/>. Only pills the game has a use for are sold.
/// </summary>
public static class PillShop
{
    /// <summary>The share of the current level's bar one 聚灵丹 gives, so it keeps its worth as levels cost more.</summary>
    public const int ExperienceDivisor = 4;

    /// <summary>Experience of one 聚灵丹 at a level: a quarter of that level's bar, at least 1.</summary>
    public static int ExperienceOf(LevelRule rule, int level) => Math.Max(1, rule.RequirementAt(level) / ExperienceDivisor);

    /// <summary>Whether the game has a use for a row: 体力药剂 has none, as there is no stamina.</summary>
    public static bool IsSold(Pop row)
    {
        ArgumentNullException.ThrowIfNull(row);
        return row.ID is PillInventory.ExperiencePillId or PillInventory.HealingPillId or PillInventory.TalentPillId or PillInventory.BreakthroughPillId;
    }

    /// <summary>Whether buying the row would do nothing more: 洗髓丹 once the cap is taken.</summary>
    public static bool IsFull(PlayerProgress progress, Pop row)
    {
        ArgumentNullException.ThrowIfNull(row);
        return row.ID == PillInventory.TalentPillId && TalentBonus.Read(progress) >= TalentBonus.Cap;
    }

    public static string MissingText(int missing, Localization.GameText text) => text.Format("shop.missing_jewels", missing);

    /// <summary>What a row's buy button says for a balance; a full row says so whatever the balance.</summary>
    public static string Caption(Pop row, int jewels, bool full, Localization.GameText text) =>
        full ? text["shop.pill.full"] : jewels < row.Price ? MissingText(row.Price - jewels, text) : text["shop.buy"];

    /// <summary>
    /// Buys one row with the stored jewels in one transaction; null, storing nothing, when they do not
    /// cover its price or the row is full (<see cref="IsFull"/>). Show it with <see cref="Applied"/> once this returned.
    /// </summary>
    /// <exception cref="SaveFailedException">Nothing was stored.</exception>
    public static PillPurchase? TryBuy(PlayerProgress progress, LevelRule rule, Pop row)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (IsFull(progress, row) || CreateCoinJewlPower.Missing(progress, CurrentType.仙玉, row.Price) > 0)
            return null;
        var taken = TalentBonus.Read(progress);
        var inventory = new PillInventory(progress);
        PillPurchase purchase = default;
        progress.Commit(change =>
        {
            var spent = CreateCoinJewlPower.Spend(progress, change, CurrentType.仙玉, row.Price);
            if (row.ID == PillInventory.ExperiencePillId)
            {
                var level = PlayerLevel.Current.Level;
                var step = PlayerLevel.Add(change, rule, ExperienceOf(rule, level) * Math.Max(1, row.Count));
                purchase = new PillPurchase(row, spent, step, 0);
            }
            else if (row.ID == PillInventory.TalentPillId)
            {
                var after = Math.Min(TalentBonus.Cap, taken + Math.Max(1, row.Count));
                change.SetInt(TalentBonus.Key, after);
                purchase = new PillPurchase(row, spent, default, after);
            }
            else
            {
                purchase = new PillPurchase(row, spent, default, inventory.Add(change, row.ID, row.Count));
            }
        });
        return purchase;
    }

    /// <summary>A committed purchase: the balance, the experience bar and the stats take it.</summary>
    public static void Applied(PillPurchase purchase)
    {
        CreateCoinJewlPower.Credited(purchase.Spent);
        PlayerLevel.Applied(purchase.Step);
        if (purchase.Row.ID == PillInventory.TalentPillId)
            Equipment.PlayerData.instance?.TalentApplied(purchase.Owned);
    }

    /// <summary>What the shop logs after a purchase (in Chinese, as scripts read it).</summary>
    public static string OutcomeLogLine(PillPurchase purchase) => purchase.Row.ID switch
    {
        PillInventory.ExperiencePillId => $"服下{purchase.Row.Name}：修为 +{purchase.Step.Gained}",
        PillInventory.TalentPillId => $"服下{purchase.Row.Name}：基础属性 +{TalentBonus.PercentPerPill}%，已服 {purchase.Owned}/{TalentBonus.Cap}",
        _ => $"购得{purchase.Row.Name} ×{purchase.Row.Count}，已有 {purchase.Owned}",
    };

    /// <summary>What the shop says after a purchase, in the current language.</summary>
    public static string Outcome(PillPurchase purchase, Localization.GameText text) => purchase.Row.ID switch
    {
        PillInventory.ExperiencePillId => text.Format("shop.pill.taken", text.Name(purchase.Row.Name), purchase.Step.Gained),
        PillInventory.TalentPillId => text.Format("shop.pill.talent_taken", text.Name(purchase.Row.Name), TalentBonus.PercentPerPill, purchase.Owned, TalentBonus.Cap),
        _ => text.Format("shop.pill.bought", text.Name(purchase.Row.Name), purchase.Row.Count, purchase.Owned),
    };

    /// <summary>What a row's kept-count line says: 聚灵丹 is taken at once, 洗髓丹 counts what was taken.</summary>
    public static string OwnedText(Pop row, PlayerProgress progress, Localization.GameText text)
    {
        ArgumentNullException.ThrowIfNull(row);
        ArgumentNullException.ThrowIfNull(text);
        return row.ID switch
        {
            PillInventory.ExperiencePillId => text["shop.pill.instant"],
            PillInventory.TalentPillId => text.Format("shop.pill.talent_count", TalentBonus.Read(progress), TalentBonus.Cap),
            _ => text.Format("shop.pill.owned", new PillInventory(progress).Count(row.ID)),
        };
    }
}
