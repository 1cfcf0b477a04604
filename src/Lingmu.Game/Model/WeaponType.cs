namespace Lingmu.Game.Model;

/// <summary>Equipment slots; a name is also the store key of the piece equipped there.</summary>
public enum WeaponType
{
    武器 = 0,
    头部 = 1,
    衣服 = 2,
    鞋子 = 3,
    腰带 = 4,
    护腕 = 5,
    宝珠 = 6,
    项圈 = 7,
    信物 = 8,
    傀儡 = 9,
    法器 = 10,
    秘宝 = 11,
}
