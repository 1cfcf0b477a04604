namespace Lingmu.Game.Model;

/// <summary>One combatant in battle: the player, a pet or an enemy.</summary>
public struct ItemParam
{
    public string _name;
    public RoleType _role_Type;
    public BaseParam _baseParam;
    public LevelGroup levelGroup;
    public FightParam _fightParam;
    public FightResist _fightResist;
    public SpecialParam _specialParam;
}
