namespace Lingmu.Game.Model;

/// <summary>Whether a forged piece leans to attack or defence.</summary>
public enum WeaponParamType
{
    攻击型 = 0,
    防御型 = 1,
}
