using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;

namespace Lingmu.Server.Accounts;

/// <summary>PBKDF2-HMAC-SHA512 through Identity's hasher, with the iteration count raised.</summary>
public sealed class PasswordHashing
{
    public const int Iterations = 210_000;
    public const int MinLength = 8;
    public const int MaxLength = 256;

    private readonly PasswordHasher<object> _hasher = new(Options.Create(new PasswordHasherOptions
    {
        CompatibilityMode = PasswordHasherCompatibilityMode.IdentityV3,
        IterationCount = Iterations,
    }));

    private static readonly object User = new();
    private readonly Lazy<string> _decoy;

    public PasswordHashing() => _decoy = new Lazy<string>(() => Hash(Tokens.NewToken()));

    public string Hash(string password) => _hasher.HashPassword(User, password);

    public PasswordVerificationResult Verify(string hash, string password) => _hasher.VerifyHashedPassword(User, hash, password);

    /// <summary>Spends the same time as a real check, so an unknown address answers as slowly as a wrong password.</summary>
    public void VerifyDecoy(string password) => _hasher.VerifyHashedPassword(User, _decoy.Value, password);
}
