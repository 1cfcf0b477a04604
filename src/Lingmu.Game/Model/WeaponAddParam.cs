namespace Lingmu.Game.Model;

/// <summary>
/// Random extra attributes of a piece. The maps are shared by copies of the record; they keep
/// insertion order and views show their first entry.
/// </summary>
public struct WeaponAddParam
{
    public WeaponParamType _weaponParamType;
    public Dictionary<WeaponATKParam, double> _weaponATKParam;
    public Dictionary<WeaponDefenseParam, double> _weaponDefenseParam;
}
