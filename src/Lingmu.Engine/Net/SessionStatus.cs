namespace Lingmu.Engine.Net;

/// <summary>The answer of a session check: whose session it is and until when it holds.</summary>
public sealed record SessionStatus
{
    public DateTimeOffset ExpiresAt { get; init; }

    public BackendPlayer? Player { get; init; }
}
