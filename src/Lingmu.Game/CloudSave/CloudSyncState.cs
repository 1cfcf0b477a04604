namespace Lingmu.Game.CloudSave;

/// <summary>What the cloud icon shows.</summary>
public enum CloudSyncState
{
    Synced,
    Syncing,
    Offline,
    Failing,
}
