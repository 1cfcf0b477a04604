namespace Lingmu.Game.Model;

/// <summary>Equipment rarity, lowest first.</summary>
public enum WeaponRarity
{
    凡品 = 0,
    下品 = 1,
    中品 = 2,
    上品 = 3,
    极品 = 4,
    仙品 = 5,
    完美 = 6,
    先天 = 7,
    至宝 = 8,
}
