namespace Lingmu.Server.Accounts;

public sealed record SignupRequest(string? Email, string? Password);

public sealed record LoginRequest(string? Email, string? Password, bool Remember);

public sealed record PasswordResetRequest(string? Email);

public sealed record LoginResponse(string Token, DateTimeOffset ExpiresAt, Player Player);

public sealed record SessionResponse(DateTimeOffset ExpiresAt, Player Player);

public sealed record MessageResponse(string Message);
