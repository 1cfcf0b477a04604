using Lingmu.Engine.Media;

namespace Lingmu.Game.Model;

/// <summary>One piece of equipment.</summary>
public struct Weapon
{
    public string _name;
    /// <summary>The piece's icon, or null.</summary>
    public Picture? _head;
    public WeaponType weaponType;
    public int level;
    public WeaponRarity weaponRarity;
    public BaseParam _baseParam;
    public WeaponAddParam weaponAddParam;
}
