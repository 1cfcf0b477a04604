namespace Lingmu.Engine.Net;

/// <summary>An account as the backend describes it.</summary>
public sealed record BackendPlayer
{
    public int PlayerId { get; init; }

    public string Ulid { get; init; } = "";

    public string Uid { get; init; } = "";

    public string Name { get; init; } = "";

    public DateTimeOffset CreatedAt { get; init; }
}
