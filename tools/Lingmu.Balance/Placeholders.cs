using GameData;
using Lingmu.Engine.Timing;
using Lingmu.Game.Equipment;
using Lingmu.Game.Model;

namespace Lingmu.Balance;

/// <summary>
/// PLACEHOLDER RULES. The spirit tree, the battle stages and the gains while away are built on
/// other branches; until they are merged the report plays them by the simple formulas below. After
/// the merge each of these four hooks is to call the game's own rule instead (named in each).
/// </summary>
public sealed class Placeholders(DataTableStore tables)
{
    /// <summary>
    /// Forge rarity. Tree level 0: the game's fixed draw. From tree level 1 (placeholder): the
    /// <c>XianShuParam</c> row of the tree level, its nine columns read as weights.
    /// Wire to: the tree's forge draw.
    /// </summary>
    public WeaponRarity DrawRarity(IRandomSource random, int treeLevel)
    {
        if (treeLevel <= 0)
            return Lingmu.Game.Combat.Config._COMMON_RANDOM_WEAPON_RARITY(random);
        var row = tables.Get<XianShuParam>(Math.Min(treeLevel, tables.GetList<XianShuParam>().Count));
        float[] weights = [row.FanPin, row.XiaPin, row.ZhongPin, row.ShangPin, row.JiPin, row.XianPin, row.WanMei, row.XianTian, row.ZhiBao];
        var draw = random.Range(0f, weights.Sum());
        for (var i = 0; i < weights.Length; i++)
        {
            if (draw < weights[i])
                return (WeaponRarity)i;
            draw -= weights[i];
        }
        return WeaponRarity.至宝;
    }

    /// <summary>Coins for the next tree level (the <c>XianShu</c> row's <c>NeedGold</c>), or null at the top. Wire to: the tree's upgrade rule.</summary>
    public int? TreeUpgradeCost(int treeLevel)
    {
        var rows = tables.GetList<XianShu>();
        return treeLevel < rows.Count ? rows[treeLevel].NeedGold : null;
    }

    /// <summary>
    /// Power of a side (placeholder, also for the fight's outcome): ATK + DF + SP + HP / 10. A fight
    /// is won when the player's power is above the stage's. Wire to: the battle's stage rule.
    /// </summary>
    public static double Power(double atk, double hp, double df, double sp) => atk + df + sp + hp / 10.0;

    public double StagePower(int stage)
    {
        var rows = tables.GetList<Enemy>();
        var row = rows[Math.Min(stage, rows.Count) - 1];
        return Power(row.ATK, row.HP, row.DF, row.SP);
    }

    public int StageCount => tables.GetList<Enemy>().Count;

    /// <summary>
    /// A won stage pays (placeholder) what two common pieces of the stage's number pay, and 10
    /// jewels every tenth stage. Wire to: the battle's rewards.
    /// </summary>
    public static (int Exp, int Coins, int Jewels) StageReward(int stage, int baseExp)
    {
        var (exp, coins) = BreakDown.ValueAt(stage, WeaponRarity.凡品, baseExp);
        return (2 * exp, 2 * coins, stage % 10 == 0 ? 10 : 0);
    }

    /// <summary>
    /// Gains while away (placeholder, as the issue suggests): one common piece of the player's level
    /// every two minutes at half its value, capped at 8 hours. Wire to: the adventure's offline rule.
    /// </summary>
    public static (long Exp, long Coins) Offline(TimeSpan away, int level, int baseExp)
    {
        var minutes = Math.Clamp(away.TotalMinutes, 0, 8 * 60);
        var pieces = (long)(minutes / 2);
        var (exp, coins) = BreakDown.ValueAt(level, WeaponRarity.凡品, baseExp);
        return (pieces * exp / 2, pieces * coins / 2);
    }
}
