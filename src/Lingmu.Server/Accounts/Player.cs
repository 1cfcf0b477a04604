namespace Lingmu.Server.Accounts;

/// <summary>What clients learn about an account; the e-mail address stays on the server.</summary>
public sealed record Player(int PlayerId, string Ulid, string Uid, string Name, DateTimeOffset CreatedAt);
