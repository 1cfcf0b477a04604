namespace Lingmu.Server.Accounts;

/// <summary>A queued password reset: the normal address and the form older accounts were stored in.</summary>
public sealed record ResetMailRequest(string Email, string LegacyForm);
