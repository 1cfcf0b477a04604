/*
 * Groups the player's identity, level and battle stats; assigning it copies the nested structs
 * too, so edits to a copy stay there.
 */
namespace Lingmu.Game.Model;

/// <summary>The player's own stat record.</summary>
public struct Player
{
    public string _player_Id;
    public RoleType _role_Type;
    public string _player_name;
    public BaseParam _baseParam;
    public LevelGroup levelGroup;
    public FightParam _fightParam;
    public FightResist _fightResist;
    public SpecialParam _specialParam;
}
