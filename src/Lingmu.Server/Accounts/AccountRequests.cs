namespace Lingmu.Server.Accounts;

public sealed record SignupRequest(string? Email, string? Password);

public sealed record LoginRequest(string? Email, string? Password, bool Remember);

/// <summary>A reset request; <paramref name="Language"/> ("zh", "en") is the language of the mail and its page, Chinese when absent.</summary>
public sealed record PasswordResetRequest(string? Email, string? Language = null);

public sealed record LoginResponse(string Token, DateTimeOffset ExpiresAt, Player Player);

public sealed record SessionResponse(DateTimeOffset ExpiresAt, Player Player);

public sealed record MessageResponse(string Message);
