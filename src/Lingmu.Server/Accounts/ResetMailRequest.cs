namespace Lingmu.Server.Accounts;

/// <summary>A queued password reset: the normal address, the form older accounts were stored in, and the mail's language.</summary>
public sealed record ResetMailRequest(string Email, string LegacyForm, string Language = "zh");
