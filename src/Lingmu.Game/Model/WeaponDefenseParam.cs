namespace Lingmu.Game.Model;

/// <summary>Defensive extra attributes of a piece.</summary>
public enum WeaponDefenseParam
{
    抗击晕 = 0,
    抗暴击 = 1,
    抗连击 = 2,
    抗闪避 = 3,
    抗反击 = 4,
    抗吸血 = 5,
}
