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

    public PasswordHashing() => _decoy = new Lazy<string>(() => _hasher.HashPassword(User, Tokens.NewToken()));

    // Each hash is ~0.15 s of one core. At most half the cores hash at once, so a burst of log-ins
    // queues here instead of starving the other requests (and the game, when embedded).
    private readonly SemaphoreSlim _cores = new(Math.Max(1, Environment.ProcessorCount / 2));

    public Task<string> HashAsync(string password, CancellationToken ct = default) => GatedAsync(() => _hasher.HashPassword(User, password), ct);

    public Task<PasswordVerificationResult> VerifyAsync(string hash, string password, CancellationToken ct = default)
        => GatedAsync(() => _hasher.VerifyHashedPassword(User, hash, password), ct);

    /// <summary>Spends the same time as a real check, so an unknown address answers as slowly as a wrong password.</summary>
    public Task VerifyDecoyAsync(string password, CancellationToken ct = default)
        => GatedAsync(() => _hasher.VerifyHashedPassword(User, _decoy.Value, password), ct);

    private long _hashes;

    /// <summary>Hashes computed so far: every check, real or decoy, is one.</summary>
    internal long HashesComputed => Interlocked.Read(ref _hashes);

    private async Task<T> GatedAsync<T>(Func<T> work, CancellationToken ct)
    {
        await _cores.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            Interlocked.Increment(ref _hashes);
            return work();
        }
        finally
        {
            _cores.Release();
        }
    }
}
