namespace Lingmu.Game.Model;

/// <summary>A side in battle; the names are parts of event names ("Bar玩家").</summary>
public enum TeamType
{
    玩家 = 0,
    敌人 = 1,
}
