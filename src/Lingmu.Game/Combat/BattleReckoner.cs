using Lingmu.Game.Model;

namespace Lingmu.Game.Combat;

/// <summary>
/// A battle as the turn routine fights it, without the show: the same speed order, the same hit
/// formula, the same team health. For balance checks and to predict a fight.
/// </summary>
public static class BattleReckoner
{
    /// <summary>Rounds after which a battle neither side can win counts as lost (as the view does).</summary>
    public const int RoundLimit = 200;

    public static BattleOutcome Fight(in ItemParam player, in ItemParam enemy, double healthFactor)
    {
        var me = player with { _role_Type = RoleType.我方玩家 };
        var myPet = player with { _role_Type = RoleType.我方宠物 };
        var foe = enemy with { _role_Type = RoleType.敌方玩家 };
        var foePet = enemy with { _role_Type = RoleType.敌方宠物 };
        var order = TurnHandle.SortBySpeed([me, myPet, foe, foePet]);
        var mine = BattleRules.TeamHealth(me, myPet, healthFactor);
        var theirs = BattleRules.TeamHealth(foe, foePet, healthFactor);
        for (var round = 1; round <= RoundLimit; round++)
        {
            foreach (var unit in order)
            {
                var ours = unit._role_Type is RoleType.我方玩家 or RoleType.我方宠物;
                var hit = Config._COMMON_ATK(unit, ours ? foe : me);
                if (ours)
                    theirs -= hit;
                else
                    mine -= hit;
                if (theirs <= 0)
                    return new BattleOutcome(true, round);
                if (mine <= 0)
                    return new BattleOutcome(false, round);
            }
        }
        return new BattleOutcome(false, RoundLimit);
    }
}
