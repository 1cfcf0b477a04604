using Lingmu.Game.Effects;

namespace Lingmu.Game.Combat;

/// <summary>The hit effects a battle can show.</summary>
public sealed class Effect
{
    /// <summary>Frame animation of an ordinary hit; it plays once when switched on.</summary>
    public PlayPic? commonAttack;
}
