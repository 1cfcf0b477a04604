using Lingmu.Engine.Scenes;
using Lingmu.Game.Model;

namespace Lingmu.Game.Equipment;

/// <summary>Carries one piece of equipment: a waiting piece, a grid cell or an equipped piece.</summary>
public sealed class WeaponData : Component
{
    public Weapon weapon;

    /// <summary>A waiting piece's key in the player's progress ("WAITING_WEAPONS/n"); null while it is not stored yet.</summary>
    public string? waitingKey;

    /// <summary>
    /// Whether this carries a forged piece. A name or any base value marks one: armour pieces have
    /// no attack, so attack alone cannot tell a filled cell from an empty one.
    /// </summary>
    public bool HoldsPiece => HasPiece(weapon);

    public static bool HasPiece(in Weapon weapon)
    {
        var b = weapon._baseParam;
        return !string.IsNullOrEmpty(weapon._name) || b._base_atk != 0 || b._base_health != 0 || b._base_defense != 0 || b._base_speed != 0;
    }
}
