namespace Lingmu.Game.Progression;

/// <summary>
/// One gain of experience (or one tribulation) under the level rule: the state before and after,
/// how many levels it advanced, and the requirement and realm of the level after.
/// </summary>
public readonly record struct LevelStep(LevelState Before, LevelState After, int Gained, int Levels, int Requirement, string Realm)
{
    public bool LeveledUp => Levels > 0;
}
