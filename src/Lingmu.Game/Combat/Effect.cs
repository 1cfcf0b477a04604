using Lingmu.Engine.Scenes;

namespace Lingmu.Game.Combat;

/// <summary>The hit effects a battle can show.</summary>
public sealed class Effect
{
    /// <summary>Frame animation of an ordinary hit; it plays when enabled.</summary>
    public Component? commonAttack;
}
