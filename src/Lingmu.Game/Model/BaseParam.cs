namespace Lingmu.Game.Model;

/// <summary>The four base stats.</summary>
public struct BaseParam
{
    public double _base_atk;
    public double _base_health;
    public double _base_defense;
    /// <summary>Battle order: fastest first.</summary>
    public double _base_speed;
}
