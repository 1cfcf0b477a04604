namespace Lingmu.Game.Online;

/// <summary>What the cloud icon shows.</summary>
public enum CloudSyncState
{
    Synced,
    Syncing,
    Offline,
    Failing,
}
