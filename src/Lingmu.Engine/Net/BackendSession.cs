namespace Lingmu.Engine.Net;

/// <summary>A session started by a log-in. The token is a secret: never log or show it.</summary>
public sealed record BackendSession
{
    public string Token { get; init; } = "";

    public DateTimeOffset ExpiresAt { get; init; }

    public BackendPlayer? Player { get; init; }

    // Records print their members; this one must not print the token.
    public override string ToString() => $"session of player {Player?.PlayerId} until {ExpiresAt:O}";
}
