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

    /// <summary>Changes with every update; an update sent with it replaces only this very copy.</summary>
    public long Revision { get; init; }

    /// <summary>Where a GET fetches the content (a private file only with the owner's session).</summary>
    public string? Url { get; init; }
}
