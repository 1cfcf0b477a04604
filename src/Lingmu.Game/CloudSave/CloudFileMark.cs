namespace Lingmu.Game.CloudSave;

/// <summary>A cloud file as last seen: its id and the revision an update must name.</summary>
public sealed record CloudFileMark(int Id, long Revision);
