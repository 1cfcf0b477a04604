namespace Lingmu.Server.Accounts;

/// <summary>Why a new password is refused: an error code and a sentence for the player.</summary>
public sealed record PasswordProblem(string Code, string Message);
