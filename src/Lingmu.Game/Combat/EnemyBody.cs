namespace Lingmu.Game.Combat;

/// <summary>The body an enemy is drawn with.</summary>
public enum EnemyBody
{
    /// <summary>Four legs and a tail: wolves, foxes, bears, spiders.</summary>
    Beast,

    /// <summary>A beast with a hare's long ears and a short tail.</summary>
    Hare,

    /// <summary>A long coiling body: snakes, pythons, dragons.</summary>
    Serpent,

    /// <summary>Wings and a beak: crows, bats, phoenixes.</summary>
    Bird,

    /// <summary>A horned humanoid with a club: ghosts, demons, tree spirits.</summary>
    Demon,

    /// <summary>A robed humanoid with a sword: gods, generals, puppets of the tribulation.</summary>
    Cultivator,
}
