namespace Lingmu.Server.PlayerFiles;

/// <summary>
/// A player file as clients see it; <see cref="Url"/> fetches the content with a GET (a private file
/// only with its owner's session). <see cref="Revision"/> changes with every update: send it back as
/// If-Match to update only the copy one has seen.
/// </summary>
public sealed record FileInfoDto(int Id, string Name, string Purpose, bool IsPublic, long Size, DateTimeOffset UpdatedAt, string Url, long Revision);
