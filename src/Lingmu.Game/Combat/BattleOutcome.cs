namespace Lingmu.Game.Combat;

/// <summary>How a battle reckoned without its show ends: who won and in which round.</summary>
public readonly record struct BattleOutcome(bool PlayerWon, int Rounds);
