/*
 * Carries damage modifiers as independent doubles, largely in opposing pairs such as strong and
 * weaken. A default instance has them all at 0, and assignment copies them, so a changed copy must
 * be stored back to take effect.
 */
namespace Lingmu.Game.Model;

/// <summary>Damage modifiers as fractions (0.1 is ten per cent); all start at 0.</summary>
public struct SpecialParam
{
    public double _break_armour;
    public double _resist_break_armour;
    public double _block;
    public double _resist_block;
    public double _release_add_atk;
    public double _release_reduce_atk;
    public double _ingore_fight_param;
    public double _ingore_resist_param;
    public double _per_strong_power_atk;
    public double _per_weaken_power_atk;
    public double _per_strong_pet;
    public double _per_weaken_pet;
    public double _per_strong_magic_atk;
    public double _per_weaken_magic_atk;
    public double _per_strong_healing;
    public double _per_weaken_healing;
}
