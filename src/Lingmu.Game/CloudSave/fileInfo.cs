namespace Lingmu.Game.CloudSave;

/// <summary>A remote player file as a listing named it; <c>revision</c> is what an update must name to replace this very copy.</summary>
public readonly record struct fileInfo(int id, string name, string url, DateTimeOffset updatedAt, long revision = 0);
