namespace Lingmu.Game.Progression;

/// <summary>
/// One gain of experience under the level rule: the state before and after, the requirement and
/// realm of the level after, and whether the bar filled (one level at most per fill).
/// </summary>
public readonly record struct LevelStep(LevelState Before, LevelState After, int Gained, bool LeveledUp, int Requirement, string Realm);
