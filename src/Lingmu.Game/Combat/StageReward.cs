namespace Lingmu.Game.Combat;

/// <summary>What a won stage pays: coins and experience always, jewels on every tenth stage.</summary>
public readonly record struct StageReward(int Coins, int Exp, int Jewels);
