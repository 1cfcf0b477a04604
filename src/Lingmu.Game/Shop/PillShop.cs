using GameData;
using Lingmu.Game.Currency;
using Lingmu.Game.Model;
using Lingmu.Game.Persistence;
using Lingmu.Game.Progression;

namespace Lingmu.Game.Shop;

/// <summary>
/// The pill shop's rules: each <see cref="Pop"/> row sells <see cref="Pop.Count"/> pills for its
/// <see cref="Pop.Price"/> in jewels, in one transaction. 聚灵丹 is taken at once for experience;
/// every other pill is kept in the <see cref="PillInventory"/>.
/// </summary>
public static class PillShop
{
    /// <summary>The share of the current level's bar one 聚灵丹 gives, so it keeps its worth as levels cost more.</summary>
    public const int ExperienceDivisor = 4;

    /// <summary>Experience of one 聚灵丹 at a level: a quarter of that level's bar, at least 1.</summary>
    public static int ExperienceOf(LevelRule rule, int level) => Math.Max(1, rule.RequirementAt(level) / ExperienceDivisor);

    public static string MissingText(int missing, Localization.GameText text) => text.Format("shop.missing_jewels", missing);

    /// <summary>What a row's buy button says for a balance.</summary>
    public static string Caption(Pop row, int jewels, Localization.GameText text) =>
        jewels < row.Price ? MissingText(row.Price - jewels, text) : text["shop.buy"];

    /// <summary>
    /// Buys one row with the stored jewels in one transaction; null, storing nothing, when they do not
    /// cover its price. Show it with <see cref="Applied"/> once this returned.
    /// </summary>
    /// <exception cref="SaveFailedException">Nothing was stored.</exception>
    public static PillPurchase? TryBuy(PlayerProgress progress, LevelRule rule, Pop row)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (CreateCoinJewlPower.Missing(progress, CurrentType.仙玉, row.Price) > 0)
            return null;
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
            else
            {
                purchase = new PillPurchase(row, spent, default, inventory.Add(change, row.ID, row.Count));
            }
        });
        return purchase;
    }

    /// <summary>A committed purchase: the balance and the experience bar take it.</summary>
    public static void Applied(PillPurchase purchase)
    {
        CreateCoinJewlPower.Credited(purchase.Spent);
        PlayerLevel.Applied(purchase.Step);
    }

    /// <summary>What the shop logs after a purchase (in Chinese, as scripts read it).</summary>
    public static string OutcomeLogLine(PillPurchase purchase) => purchase.Row.ID == PillInventory.ExperiencePillId
        ? $"服下{purchase.Row.Name}：修为 +{purchase.Step.Gained}"
        : $"购得{purchase.Row.Name} ×{purchase.Row.Count}，已有 {purchase.Owned}";

    /// <summary>What the shop says after a purchase, in the current language.</summary>
    public static string Outcome(PillPurchase purchase, Localization.GameText text) => purchase.Row.ID == PillInventory.ExperiencePillId
        ? text.Format("shop.pill.taken", text.Name(purchase.Row.Name), purchase.Step.Gained)
        : text.Format("shop.pill.bought", text.Name(purchase.Row.Name), purchase.Row.Count, purchase.Owned);
}
