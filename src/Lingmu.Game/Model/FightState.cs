namespace Lingmu.Game.Model;

/// <summary>What a fighter figure is doing.</summary>
public enum FightState
{
    待机 = 0,
    攻击 = 1,
    死亡 = 2,
}
