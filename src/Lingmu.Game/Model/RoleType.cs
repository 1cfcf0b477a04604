namespace Lingmu.Game.Model;

/// <summary>The role a combatant plays.</summary>
public enum RoleType
{
    我方玩家 = 0,
    我方宠物 = 1,
    敌方玩家 = 2,
    敌方宠物 = 3,
}
