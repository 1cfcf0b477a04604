namespace Lingmu.Game.Model;

/// <summary>Kinds of floating battle tips.</summary>
public enum FightBehaviourType
{
    伤害飘血 = 0,
    击晕 = 1,
    暴击 = 2,
    连击 = 3,
    闪避 = 4,
    反击 = 5,
    吸血 = 6,
}
