using Dapper;
using Lingmu.Server.Storage;
using Microsoft.Extensions.Options;

namespace Lingmu.Server.Accounts;

/// <summary>
/// Failed log-ins, kept in the database so every instance on one database sees the same counts.
/// Counted per account and per (account, client address). An address the account logged in from
/// before is never held up; other addresses wait when their own pair count is full, or while the
/// account's growing delay runs. Nobody can lock the owner out, and a completed reset starts afresh.
/// </summary>
public sealed class LoginThrottle(Database db, TimeProvider clock, IOptions<AccountSettings> options)
{
    private const int KnownAddressesPerAccount = 20;
    private static readonly TimeSpan SweepEvery = TimeSpan.FromMinutes(10);
    private readonly AccountSettings _s = options.Value;
    private long _nextSweep;

    /// <summary>The key failures are counted under: a hash of the normal address typed, known account or not.</summary>
    public static string KeyOf(string normalizedEmail) => Tokens.Hash(normalizedEmail);

    /// <summary>
    /// Decides whether this attempt may be checked; if so, counts it as a failure at once (so parallel
    /// guesses see each other) and <see cref="SucceededAsync"/> takes it back. Null = go ahead.
    /// </summary>
    public async Task<TimeSpan?> BeginAttemptAsync(string accountKey, string address, int? accountId, CancellationToken ct = default)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var accountSince = now - (long)_s.LoginAccountWindow.TotalMilliseconds;
        var pairSince = now - (long)_s.LoginAccountAddressWindow.TotalMilliseconds;
        await using var c = await db.OpenAsync(ct);
        await using var tx = await Database.BeginAsync(c, ct);
        if (db.Engine == SqlEngine.Postgres)
            await c.ExecuteAsync("SELECT pg_advisory_xact_lock(hashtextextended(@k, 0))", new { k = accountKey }, tx);
        await c.ExecuteAsync("DELETE FROM login_failures WHERE account_key = @k AND failed_at <= @since",
            new { k = accountKey, since = Math.Min(accountSince, pairSince) }, tx);

        var known = accountId is { } id && await c.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM login_known_addresses WHERE account_id = @id AND address = @a AND last_login_at > @since",
            new { id, a = address, since = now - (long)_s.KnownAddressLifetime.TotalMilliseconds }, tx) > 0;
        if (!known)
        {
            var counts = await c.QuerySingleAsync<Counts>(
                """
                SELECT COUNT(*) AS Account, MAX(failed_at) AS Latest,
                       SUM(CASE WHEN address = @a AND failed_at > @pairSince THEN 1 ELSE 0 END) AS Pair,
                       MIN(CASE WHEN address = @a AND failed_at > @pairSince THEN failed_at END) AS PairOldest
                FROM login_failures WHERE account_key = @k AND failed_at > @accountSince
                """,
                new { k = accountKey, a = address, pairSince, accountSince }, tx);
            if (Wait(counts, now) is { } wait)
            {
                await tx.CommitAsync(ct);
                return wait;
            }
        }
        await c.ExecuteAsync("INSERT INTO login_failures (account_key, address, failed_at) VALUES (@k, @a, @now)",
            new { k = accountKey, a = address, now }, tx);
        await tx.CommitAsync(ct);
        await SweepAsync(now, ct);
        return null;
    }

    /// <summary>The right password: this address's failures go, and it becomes known to the account.</summary>
    public async Task SucceededAsync(string accountKey, string address, int accountId, CancellationToken ct = default)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await using var c = await db.OpenAsync(ct);
        await using var tx = await Database.BeginAsync(c, ct);
        await c.ExecuteAsync("DELETE FROM login_failures WHERE account_key = @k AND address = @a", new { k = accountKey, a = address }, tx);
        await RememberAsync(c, tx, accountId, address, now);
        await tx.CommitAsync(ct);
    }

    /// <summary>After a completed password reset: the account's failures go, and the address that reset it is known.</summary>
    public async Task ClearAsync(string accountKey, int accountId, string address, CancellationToken ct = default)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await using var c = await db.OpenAsync(ct);
        await using var tx = await Database.BeginAsync(c, ct);
        await c.ExecuteAsync("DELETE FROM login_failures WHERE account_key = @k", new { k = accountKey }, tx);
        await RememberAsync(c, tx, accountId, address, now);
        await tx.CommitAsync(ct);
    }

    private TimeSpan? Wait(Counts n, long now)
    {
        if (n.Pair >= _s.LoginFailuresPerAccountAddress && n.PairOldest is { } oldest)
            return TimeSpan.FromMilliseconds(Math.Max(1, oldest + (long)_s.LoginAccountAddressWindow.TotalMilliseconds - now));
        if (n.Account < _s.LoginFailuresPerAccount || n.Latest is not { } latest) return null;
        var excess = (int)Math.Min(n.Account - _s.LoginFailuresPerAccount, 40);
        var delay = Math.Min(Math.Pow(2, excess) * 1000, _s.LoginDelayCap.TotalMilliseconds);
        var until = latest + (long)delay;
        return until > now ? TimeSpan.FromMilliseconds(until - now) : null;
    }

    private static async Task RememberAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, int accountId, string address, long now)
    {
        await c.ExecuteAsync(
            """
            INSERT INTO login_known_addresses (account_id, address, last_login_at) VALUES (@id, @a, @now)
            ON CONFLICT (account_id, address) DO UPDATE SET last_login_at = excluded.last_login_at
            """,
            new { id = accountId, a = address, now }, tx);
        // The newest few only: an account used from everywhere does not grow the table without bound.
        await c.ExecuteAsync(
            """
            DELETE FROM login_known_addresses WHERE account_id = @id AND address NOT IN
                (SELECT address FROM login_known_addresses WHERE account_id = @id ORDER BY last_login_at DESC LIMIT @n)
            """,
            new { id = accountId, n = KnownAddressesPerAccount }, tx);
    }

    // Failures of keys nobody tries again would stay for ever: now and then every instance drops the old ones.
    private async Task SweepAsync(long now, CancellationToken ct)
    {
        var next = Interlocked.Read(ref _nextSweep);
        if (now < next || Interlocked.CompareExchange(ref _nextSweep, now + (long)SweepEvery.TotalMilliseconds, next) != next) return;
        var since = now - (long)Math.Max(_s.LoginAccountWindow.TotalMilliseconds, _s.LoginAccountAddressWindow.TotalMilliseconds);
        await using var c = await db.OpenAsync(ct);
        await c.ExecuteAsync("DELETE FROM login_failures WHERE failed_at <= @since", new { since });
    }

    private sealed class Counts
    {
        public long Account { get; set; }
        public long? Latest { get; set; }
        public long? Pair { get; set; }
        public long? PairOldest { get; set; }
    }
}
