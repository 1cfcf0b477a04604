namespace Lingmu.Game.Online;

/// <summary>
/// What one save file looked like when it was last in step with its cloud copy: the remote
/// file's id and time, and the local file's write time, length and content hash. A local file
/// whose content no longer matches has changes the cloud has not seen, whatever the two
/// machines' clocks say; one merely rewritten with the same content has none.
/// </summary>
public sealed record SyncMark(int Id, DateTimeOffset RemoteUpdatedAt, long LocalTicks, long LocalLength, string LocalHash);
