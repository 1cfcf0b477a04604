namespace Lingmu.Game.Model;

/// <summary>Offensive chances in per cent (5 means 5 %), and the magic attack multiplier.</summary>
public struct FightParam
{
    public double _per_magic_atk;
    public double _per_back_attack;
    public double _per_continue_attack;
    public double _per_power_attack;
    public double _per_lost;
    public double _per_avoid;
    public double catch_blood;
}
