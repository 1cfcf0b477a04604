using System.Globalization;
using GameData;
using Lingmu.Engine.Timing;
using Lingmu.Game.Currency;
using Lingmu.Game.Model;
using Lingmu.Game.Persistence;

namespace Lingmu.Game.Tree;

/// <summary>
/// The spirit tree's rules: its level (0 for a new player) is bought a step at a time with the
/// coins of the next <see cref="XianShu"/> row, and each level above 0 forges with the rarity
/// weights of its <see cref="XianShuParam"/> row; level 0 keeps the fixed draw.
/// </summary>
public static class SpiritTree
{
    public const string LevelKey = "TREE_LEVEL";

    /// <summary>Rarities in the order of the odds lists, lowest first.</summary>
    public static readonly IReadOnlyList<WeaponRarity> Rarities = Array.AsReadOnly(Enum.GetValues<WeaponRarity>());

    // The share of each band of the fixed draw, counted over its 2800 values once.
    private static readonly double[] FixedOdds = CountFixedDraw();

    public static int MaxLevel(DataTableStore tables) => tables.GetList<XianShu>().Max(r => r.Level);

    /// <summary>The stored level; one no play produces (below 0, above the sheet) is kept aside and read as 0.</summary>
    public static int StoredLevel(PlayerProgress progress, DataTableStore tables)
    {
        var level = progress.GetInt(LevelKey, 0);
        if (level >= 0 && level <= MaxLevel(tables))
            return level;
        progress.ReportCorrupt(LevelKey, level.ToString(CultureInfo.InvariantCulture),
            $"a tree level outside 0..{MaxLevel(tables)}, which no play produces; using 0", "0");
        return 0;
    }

    /// <summary>What the next level costs, or null at the top.</summary>
    public static int? NextCost(DataTableStore tables, int level) =>
        tables.GetList<XianShu>().FirstOrDefault(r => r.Level == level + 1)?.NeedGold;

    /// <summary>The chance of each rarity in percent at a tree level, in <see cref="Rarities"/> order.</summary>
    public static double[] Odds(DataTableStore tables, int level)
    {
        if (level <= 0)
            return (double[])FixedOdds.Clone();
        var weights = Weights(tables, level);
        var total = weights.Sum();
        return weights.Select(w => total > 0 ? w * 100.0 / total : 0).ToArray();
    }

    /// <summary>A forged piece's rarity at a tree level: the fixed draw at 0, the level's weights above.</summary>
    public static WeaponRarity Draw(IRandomSource random, DataTableStore tables, int level) => Draw(random, DrawUnits(tables, level));

    /// <summary>
    /// The level's weights in whole hundredths, so the sheet's half points draw exactly from the
    /// integer source; null for a new tree, which keeps the fixed draw. Worked out once per level.
    /// </summary>
    public static int[]? DrawUnits(DataTableStore tables, int level) =>
        level <= 0 ? null : Weights(tables, level).Select(w => (int)Math.Round(Math.Max(0f, w) * 100f)).ToArray();

    /// <summary>A rarity drawn by <see cref="DrawUnits"/>' weights (null: the fixed draw); allocates nothing.</summary>
    public static WeaponRarity Draw(IRandomSource random, int[]? units)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (units is null)
            return Combat.Config._COMMON_RANDOM_WEAPON_RARITY(random);
        var total = 0;
        foreach (var u in units)
            total += u;
        var n = random.Range(0, Math.Max(1, total));
        for (var i = 0; i < units.Length; i++)
        {
            if (n < units[i])
                return (WeaponRarity)i;
            n -= units[i];
        }
        return WeaponRarity.凡品;
    }

    /// <summary>What the upgrade button says for a level and a balance, in the current language.</summary>
    public static string Caption(DataTableStore tables, int level, int coins, Localization.GameText text) => NextCost(tables, level) switch
    {
        null => text["tree.top"],
        { } cost when coins < cost => MissingText(cost - coins, text),
        { } cost => text.Format("tree.upgrade", cost),
    };

    public static string MissingText(int missing, Localization.GameText text) => text.Format("tree.missing", missing);

    /// <summary>The tree level's name ("仙树一阶"), or what a new tree is called, in the current language.</summary>
    public static string LevelName(DataTableStore tables, int level, Localization.GameText text) =>
        level <= 0 ? text["tree.level0"] : text.Name(Row(tables, level).Name);

    /// <summary>
    /// Buys the next level with the stored coins in one transaction. False, storing nothing, at the
    /// top or when the coins do not cover it; <paramref name="spent"/> is shown with
    /// <see cref="CreateCoinJewlPower.Credited"/> once this returned.
    /// </summary>
    /// <exception cref="SaveFailedException">Nothing was stored.</exception>
    public static bool TryUpgrade(PlayerProgress progress, DataTableStore tables, out CreateCoinJewlPower.Grant spent)
    {
        spent = default;
        var level = StoredLevel(progress, tables);
        if (NextCost(tables, level) is not { } cost || CreateCoinJewlPower.Missing(progress, CurrentType.铜币, cost) > 0)
            return false;
        CreateCoinJewlPower.Grant grant = default;
        progress.Commit(change =>
        {
            grant = CreateCoinJewlPower.Spend(progress, change, CurrentType.铜币, cost);
            change.SetInt(LevelKey, level + 1);
        });
        spent = grant;
        return true;
    }

    private static float[] Weights(DataTableStore tables, int level)
    {
        var row = Row(tables, level);
        return [row.FanPin, row.XiaPin, row.ZhongPin, row.ShangPin, row.JiPin, row.XianPin, row.WanMei, row.XianTian, row.ZhiBao];
    }

    private static XianShuParam Row(DataTableStore tables, int level) =>
        tables.GetList<XianShuParam>().FirstOrDefault(r => r.Level == level)
        ?? throw new ArgumentOutOfRangeException(nameof(level), level, "no XianShuParam row for this tree level");

    private static double[] CountFixedDraw()
    {
        var counts = new double[Rarities.Count];
        const int span = 2800;
        for (var a = 0; a < span; a++)
            counts[(int)Combat.Config.RarityOf(a)]++;
        return counts.Select(c => c * 100.0 / span).ToArray();
    }
}
