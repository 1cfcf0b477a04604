namespace Lingmu.Game.Model;

/// <summary>Offensive extra attributes of a piece.</summary>
public enum WeaponATKParam
{
    击晕 = 0,
    暴击 = 1,
    连击 = 2,
    闪避 = 3,
    反击 = 4,
    吸血 = 5,
}
