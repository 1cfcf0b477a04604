using Lingmu.Engine.Scenes;
using Lingmu.Game.Model;

namespace Lingmu.Game.Equipment;

/// <summary>Carries one piece of equipment: a waiting piece, a grid cell or an equipped piece.</summary>
public sealed class WeaponData : Component
{
    public Weapon weapon;
}
