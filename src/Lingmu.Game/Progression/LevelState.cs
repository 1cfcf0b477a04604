namespace Lingmu.Game.Progression;

/// <summary>A player's level and the experience gathered towards the next one.</summary>
public readonly record struct LevelState(int Level, int Exp);
