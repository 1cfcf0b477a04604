namespace Lingmu.Engine.Net;

/// <summary>One stored player file as the backend lists it. Every field comes from outside: check before use.</summary>
public sealed record PlayerFileInfo
{
    public int Id { get; init; }

    public string? Name { get; init; }

    public string? Purpose { get; init; }

    public bool IsPublic { get; init; }

    public long Size { get; init; }

    public DateTimeOffset UpdatedAt { get; init; }

    /// <summary>Where a plain GET fetches the content.</summary>
    public string? Url { get; init; }
}
