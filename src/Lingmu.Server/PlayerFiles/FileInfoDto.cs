namespace Lingmu.Server.PlayerFiles;

/// <summary>A player file as clients see it; <see cref="Url"/> fetches the content with a plain GET.</summary>
public sealed record FileInfoDto(int Id, string Name, string Purpose, bool IsPublic, long Size, DateTimeOffset UpdatedAt, string Url);
