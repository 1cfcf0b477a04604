namespace Lingmu.Game.Persistence;

/// <summary>One local backup of a player's progress, as the settings panel lists it.</summary>
public sealed record ProgressBackup(string Path, DateTimeOffset WrittenAt, string Reason, int Level, long Coins, long Version);
