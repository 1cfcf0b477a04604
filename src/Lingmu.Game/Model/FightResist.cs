namespace Lingmu.Game.Model;

/// <summary>Resistances to the opponent's chances, in per cent.</summary>
public struct FightResist
{
    public double _per_resist_be_back_attack;
    public double _per_resist_be_continue_attack;
    public double _per_resist_be_power_attack;
    public double _per_resist_be_lost;
    public double _per_resist_be_avoid;
    public double _per_resist_be_catch_blood;
}
