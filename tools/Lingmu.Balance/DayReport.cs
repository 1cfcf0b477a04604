namespace Lingmu.Balance;

/// <summary>The state at the end of a simulated day.</summary>
public readonly record struct DayReport(int Day, int Level, string Realm, int Stage, int TreeLevel, long Coins, long Jewels, long Exp, long Forged, double Power, int Tribulations);
