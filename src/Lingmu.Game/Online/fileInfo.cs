namespace Lingmu.Game.Online;

/// <summary>A remote player file as a listing named it; <c>updatedAt</c> tells whether a local copy is newer.</summary>
public readonly record struct fileInfo(int id, string name, string url, DateTimeOffset updatedAt);
