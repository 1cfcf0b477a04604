using System.Globalization;
using System.Text;
using Lingmu.Game.Model;

namespace Lingmu.Game.Combat;

/// <summary>A lost battle as the log writes it, in Chinese in every language (scripts read it).</summary>
public static class BattleLogLines
{
    /// <summary>The four base stats' names, in <see cref="BattleRules.StatKeys"/> order.</summary>
    private static readonly string[] Stats = ["攻击", "生命", "防御", "速度"];

    /// <summary>The comparison as one text, a line a stat, then the advice: "攻击 30 : 50 敌强\n…\n敌方攻击更强：…".</summary>
    public static string LossComparison(in ItemParam player, in ItemParam enemy)
    {
        var text = new StringBuilder();
        var sides = BattleRules.Sides(player, enemy);
        var stronger = new List<string>(4);
        for (var i = 0; i < sides.Length; i++)
        {
            var (mine, theirs, enemyStronger) = sides[i];
            text.Append(CultureInfo.InvariantCulture, $"{Stats[i]} {BattleRules.Number(mine)} : {BattleRules.Number(theirs)}{(enemyStronger ? " 敌强" : "")}\n");
            if (enemyStronger)
                stronger.Add(Stats[i]);
        }
        if (stronger.Count == 0)
            return text.Append("敌方并不更强，再战一次或可取胜。").ToString();
        // Attack and defence come from the equipment.
        var equip = sides[0].EnemyStronger || sides[2].EnemyStronger;
        return text.Append("敌方").Append(string.Join("、", stronger)).Append("更强：").Append(equip ? "装备更好的法宝，或提升等级再来。" : "提升等级再来。").ToString();
    }
}
