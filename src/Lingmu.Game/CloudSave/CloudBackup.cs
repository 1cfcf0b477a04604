namespace Lingmu.Game.CloudSave;

/// <summary>A progress to keep as a backup, with the backup's reason ("cloud-copy", "before-cloud", …).</summary>
public sealed record CloudBackup(IReadOnlyDictionary<string, string> Progress, string Reason);
