using System.Globalization;
using Lingmu.Game.Model;

namespace Lingmu.Game.Combat;

/// <summary>
/// How strong a side is: its health in battle (the 生命 of its two units times the health factor
/// of the Config sheet), a rough power figure to compare stages by, and what a lost battle
/// tells the player.
/// </summary>
public static class BattleRules
{
    /// <summary>Health of a team of a main unit and its pet; at least 1, so a bar always has a range.</summary>
    public static double TeamHealth(in ItemParam main, in ItemParam pet, double factor)
    {
        var health = (Math.Max(0, main._baseParam._base_health) + Math.Max(0, pet._baseParam._base_health)) * factor;
        return double.IsFinite(health) ? Math.Max(1, Math.Round(health)) : 1;
    }

    /// <summary>A rough power figure: attack, defence and speed count once, health a tenth.</summary>
    public static int Power(in ItemParam unit)
    {
        var b = unit._baseParam;
        var power = b._base_atk + b._base_defense + b._base_speed + b._base_health / 10;
        return (int)Math.Clamp(Math.Round(power), 0, int.MaxValue);
    }

    /// <summary>The four base stats side by side, in <see cref="StatKeys"/> order: the player's, the enemy's, and whether the enemy's is higher.</summary>
    public static (double Mine, double Theirs, bool EnemyStronger)[] Sides(in ItemParam player, in ItemParam enemy)
    {
        var p = player._baseParam;
        var e = enemy._baseParam;
        return
        [
            (p._base_atk, e._base_atk, e._base_atk > p._base_atk),
            (p._base_health, e._base_health, e._base_health > p._base_health),
            (p._base_defense, e._base_defense, e._base_defense > p._base_defense),
            (p._base_speed, e._base_speed, e._base_speed > p._base_speed),
        ];
    }

    /// <summary>Keys of the four base stats' names, in <see cref="Sides"/> order.</summary>
    public static readonly string[] StatKeys = ["battle.stat.atk", "battle.stat.hp", "battle.stat.df", "battle.stat.sp"];

    /// <summary>What to do after a loss, in two lines, in the current language: what was stronger, then better equipment when attack or defence fell short, levels otherwise.</summary>
    public static string Advice(in ItemParam player, in ItemParam enemy, Localization.GameText text)
    {
        var sides = Sides(player, enemy);
        var stronger = new List<string>(4);
        var equip = false;
        for (var i = 0; i < sides.Length; i++)
        {
            if (!sides[i].EnemyStronger)
                continue;
            stronger.Add(text[StatKeys[i]]);
            // Attack and defence come from the equipment.
            equip |= i is 0 or 2;
        }
        if (stronger.Count == 0)
            return text["battle.advice.even"];
        return text.Format("battle.advice.stronger", string.Join(text["battle.advice.separator"], stronger))
            + "\n" + text[equip ? "battle.advice.equip" : "battle.advice.level"];
    }

    public static string Number(double value) => Math.Round(value).ToString(CultureInfo.InvariantCulture);
}
