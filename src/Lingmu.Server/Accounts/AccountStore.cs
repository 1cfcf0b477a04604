using Dapper;
using Lingmu.Server.Storage;

namespace Lingmu.Server.Accounts;

/// <summary>Accounts, their sessions and their password-reset tokens.</summary>
public sealed class AccountStore(Database db, TimeProvider clock)
{
    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// The account of this normal address; accounts made before addresses were normalised are also found
    /// by the form they were stored in (<paramref name="legacyForm"/>, the address typed, trimmed and lower case).
    /// </summary>
    public async Task<AccountRow?> FindByEmailAsync(string normalizedEmail, string? legacyForm = null, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        if (legacyForm is null || legacyForm == normalizedEmail)
            return await c.QuerySingleOrDefaultAsync<AccountRow>(
                $"SELECT {AccountRow.Columns} FROM accounts WHERE email = @e", new { e = normalizedEmail });
        return await c.QueryFirstOrDefaultAsync<AccountRow>(
            $"SELECT {AccountRow.Columns} FROM accounts WHERE email IN (@e, @l) ORDER BY CASE WHEN email = @e THEN 0 ELSE 1 END",
            new { e = normalizedEmail, l = legacyForm });
    }

    public async Task<AccountRow?> FindByIdAsync(int id, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<AccountRow>(
            $"SELECT {AccountRow.Columns} FROM accounts WHERE id = @id", new { id });
    }

    /// <summary>Creates the account; null when the address is taken.</summary>
    public async Task<AccountRow?> CreateAsync(string normalizedEmail, string passwordHash, CancellationToken ct = default)
    {
        var now = clock.GetUtcNow();
        await using var c = await db.OpenAsync(ct);
        await using var tx = await Database.BeginAsync(c, ct);
        var id = await c.ExecuteScalarAsync<int?>(
            """
            INSERT INTO accounts (email, password_hash, ulid, uid, name, created_at)
            VALUES (@email, @hash, @ulid, @uid, '', @at)
            ON CONFLICT (email) DO NOTHING
            RETURNING id
            """,
            new { email = normalizedEmail, hash = passwordHash, ulid = Identifiers.NewUlid(now), uid = Identifiers.NewUid(), at = now.ToUnixTimeMilliseconds() },
            tx);
        if (id is null) return null;
        // The display name carries the number, never the address: other players see it.
        await c.ExecuteAsync("UPDATE accounts SET name = @name WHERE id = @id", new { name = "修士" + id.Value, id = id.Value }, tx);
        var row = await c.QuerySingleAsync<AccountRow>($"SELECT {AccountRow.Columns} FROM accounts WHERE id = @id", new { id = id.Value }, tx);
        await tx.CommitAsync(ct);
        return row;
    }

    public async Task UpdatePasswordHashAsync(int accountId, string passwordHash, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await c.ExecuteAsync("UPDATE accounts SET password_hash = @h WHERE id = @id", new { h = passwordHash, id = accountId });
    }

    /// <summary>Starts a session; the token goes to the client, only its hash is stored.</summary>
    public async Task<(string Token, DateTimeOffset ExpiresAt)> StartSessionAsync(int accountId, TimeSpan lifetime, bool remember, CancellationToken ct = default)
    {
        var token = Tokens.NewToken();
        var now = clock.GetUtcNow();
        var expires = now + lifetime;
        await using var c = await db.OpenAsync(ct);
        await using var tx = await Database.BeginAsync(c, ct);
        // Expired sessions of this account go as a new one starts, so the table does not grow without bound.
        await c.ExecuteAsync("DELETE FROM sessions WHERE account_id = @a AND expires_at <= @now",
            new { a = accountId, now = now.ToUnixTimeMilliseconds() }, tx);
        await c.ExecuteAsync(
            "INSERT INTO sessions (token_hash, account_id, created_at, expires_at, remember) VALUES (@h, @a, @now, @exp, @r)",
            new { h = Tokens.Hash(token), a = accountId, now = now.ToUnixTimeMilliseconds(), exp = expires.ToUnixTimeMilliseconds(), r = remember ? 1 : 0 },
            tx);
        await tx.CommitAsync(ct);
        return (token, DateTimeOffset.FromUnixTimeMilliseconds(expires.ToUnixTimeMilliseconds()));
    }

    /// <summary>The live session with this token hash, or null when unknown or expired.</summary>
    public async Task<SessionAccount?> FindSessionAsync(string tokenHash, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        var row = await c.QuerySingleOrDefaultAsync<SessionRow>(
            "SELECT account_id AS AccountId, expires_at AS ExpiresAt FROM sessions WHERE token_hash = @h AND expires_at > @now",
            new { h = tokenHash, now = Now });
        return row is null ? null : new SessionAccount(row.AccountId, DateTimeOffset.FromUnixTimeMilliseconds(row.ExpiresAt), tokenHash);
    }

    public async Task EndSessionAsync(string tokenHash, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await c.ExecuteAsync("DELETE FROM sessions WHERE token_hash = @h", new { h = tokenHash });
    }

    public async Task<string> CreateResetTokenAsync(int accountId, TimeSpan lifetime, CancellationToken ct = default)
    {
        var token = Tokens.NewToken();
        var now = clock.GetUtcNow();
        await using var c = await db.OpenAsync(ct);
        await using var tx = await Database.BeginAsync(c, ct);
        // Spent links of this account go as a new one is made, so the table does not grow without bound.
        await c.ExecuteAsync("DELETE FROM password_resets WHERE account_id = @a AND (used_at IS NOT NULL OR expires_at <= @now)",
            new { a = accountId, now = now.ToUnixTimeMilliseconds() }, tx);
        await c.ExecuteAsync(
            "INSERT INTO password_resets (token_hash, account_id, created_at, expires_at) VALUES (@h, @a, @now, @exp)",
            new { h = Tokens.Hash(token), a = accountId, now = now.ToUnixTimeMilliseconds(), exp = (now + lifetime).ToUnixTimeMilliseconds() }, tx);
        await tx.CommitAsync(ct);
        return token;
    }

    /// <summary>True when the reset token is unused and not expired.</summary>
    public async Task<bool> ResetTokenUsableAsync(string token, CancellationToken ct = default)
    {
        if (!Tokens.LooksValid(token)) return false;
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM password_resets WHERE token_hash = @h AND used_at IS NULL AND expires_at > @now",
            new { h = Tokens.Hash(token), now = Now }) > 0;
    }

    /// <summary>The account of an unused, unexpired reset token; null otherwise.</summary>
    public async Task<AccountRow?> FindResetAccountAsync(string token, CancellationToken ct = default)
    {
        if (!Tokens.LooksValid(token)) return null;
        await using var c = await db.OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<AccountRow>(
            $"SELECT {AccountRow.Columns} FROM accounts WHERE id = (SELECT account_id FROM password_resets WHERE token_hash = @h AND used_at IS NULL AND expires_at > @now)",
            new { h = Tokens.Hash(token), now = Now });
    }

    /// <summary>
    /// Uses the reset token once: sets the new password hash, voids the account's other reset links and ends
    /// all its sessions, in one transaction. The account, or null when the token is unknown, used or expired.
    /// </summary>
    public async Task<AccountRow?> ResetPasswordAsync(string token, string newPasswordHash, CancellationToken ct = default)
    {
        if (!Tokens.LooksValid(token)) return null;
        var now = Now;
        await using var c = await db.OpenAsync(ct);
        await using var tx = await Database.BeginAsync(c, ct);
        var accountId = await c.ExecuteScalarAsync<long?>(
            "UPDATE password_resets SET used_at = @now WHERE token_hash = @h AND used_at IS NULL AND expires_at > @now RETURNING account_id",
            new { h = Tokens.Hash(token), now }, tx);
        if (accountId is null) return null;
        await c.ExecuteAsync("UPDATE password_resets SET used_at = @now WHERE account_id = @a AND used_at IS NULL", new { a = accountId, now }, tx);
        await c.ExecuteAsync("UPDATE accounts SET password_hash = @p WHERE id = @a", new { p = newPasswordHash, a = accountId }, tx);
        await c.ExecuteAsync("DELETE FROM sessions WHERE account_id = @a", new { a = accountId }, tx);
        var row = await c.QuerySingleAsync<AccountRow>($"SELECT {AccountRow.Columns} FROM accounts WHERE id = @a", new { a = accountId }, tx);
        await tx.CommitAsync(ct);
        return row;
    }

    private sealed class SessionRow
    {
        public int AccountId { get; set; }
        public long ExpiresAt { get; set; }
    }
}
