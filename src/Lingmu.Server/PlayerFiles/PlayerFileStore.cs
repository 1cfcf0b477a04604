using System.Buffers.Text;
using System.Security.Cryptography;
using Dapper;
using Lingmu.Server.Storage;

namespace Lingmu.Server.PlayerFiles;

/// <summary>
/// Player files live in the database with their metadata, so each change is one transaction and several
/// instances on one PostgreSQL database serve the same files.
/// </summary>
public sealed class PlayerFileStore(Database db, TimeProvider clock)
{
    public enum Outcome { Done, Quota, AccountFull, Gone, Changed }

    public async Task<IReadOnlyList<PlayerFileRow>> ListAsync(int ownerId, bool includePrivate, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        var rows = await c.QueryAsync<PlayerFileRow>(
            $"SELECT {PlayerFileRow.Columns} FROM player_files WHERE account_id = @o AND (is_public = 1 OR @all = 1) ORDER BY id",
            new { o = ownerId, all = includePrivate ? 1 : 0 });
        return rows.AsList();
    }

    public async Task<PlayerFileRow?> FindAsync(int id, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<PlayerFileRow>($"SELECT {PlayerFileRow.Columns} FROM player_files WHERE id = @id", new { id });
    }

    public async Task<(Outcome Outcome, PlayerFileRow? Row)> AddAsync(int ownerId, string name, string purpose, bool isPublic, byte[] content, PlayerFileSettings limits, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await using var tx = await Database.BeginAsync(c, ct);
        // The account row lock keeps two parallel uploads from both taking the last free place or bytes.
        await c.ExecuteAsync("SELECT id FROM accounts WHERE id = @o" + db.ForUpdate, new { o = ownerId }, tx);
        var (count, bytes) = await c.QuerySingleAsync<(long, long)>(
            "SELECT COUNT(*), CAST(COALESCE(SUM(size), 0) AS bigint) FROM player_files WHERE account_id = @o", new { o = ownerId }, tx);
        if (count >= limits.MaxFilesPerAccount) return (Outcome.Quota, null);
        if (bytes + content.Length > limits.MaxBytesPerAccount) return (Outcome.AccountFull, null);
        var id = await c.ExecuteScalarAsync<int>(
            """
            INSERT INTO player_files (account_id, dl_key, name, purpose, is_public, size, content, updated_at)
            VALUES (@o, @k, @n, @p, @pub, @size, @content, @at)
            RETURNING id
            """,
            new { o = ownerId, k = NewKey(), n = name, p = purpose, pub = isPublic ? 1 : 0, size = (long)content.Length, content, at = clock.GetUtcNow().ToUnixTimeMilliseconds() },
            tx);
        var row = await c.QuerySingleAsync<PlayerFileRow>($"SELECT {PlayerFileRow.Columns} FROM player_files WHERE id = @id", new { id }, tx);
        await tx.CommitAsync(ct);
        return (Outcome.Done, row);
    }

    /// <summary>
    /// Replaces the content (and, when given, purpose and public flag) of a file the owner holds.
    /// With <paramref name="ifRevision"/> only while the file still is at that revision (compare and
    /// swap in one statement): otherwise <see cref="Outcome.Changed"/> and nothing is written.
    /// The revision is the update time in milliseconds, raised by at least 1 on each change, so a
    /// clock that stands still or steps back still gives every change a new revision.
    /// </summary>
    public async Task<(Outcome Outcome, PlayerFileRow? Row)> ReplaceAsync(int id, int ownerId, byte[] content, string? purpose, bool? isPublic, PlayerFileSettings limits, long? ifRevision = null, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await using var tx = await Database.BeginAsync(c, ct);
        await c.ExecuteAsync("SELECT id FROM accounts WHERE id = @o" + db.ForUpdate, new { o = ownerId }, tx);
        var others = await c.ExecuteScalarAsync<long>(
            "SELECT CAST(COALESCE(SUM(size), 0) AS bigint) FROM player_files WHERE account_id = @o AND id <> @id", new { o = ownerId, id }, tx);
        if (others + content.Length > limits.MaxBytesPerAccount) return (Outcome.AccountFull, null);
        var n = await c.ExecuteAsync(
            """
            UPDATE player_files SET content = @content, size = @size,
                updated_at = CASE WHEN @at > updated_at THEN @at ELSE updated_at + 1 END,
                purpose = COALESCE(@p, purpose), is_public = COALESCE(@pub, is_public),
                dl_key = CASE WHEN @pub IS NULL OR @pub = is_public THEN dl_key ELSE @k END
            WHERE id = @id AND account_id = @o AND (@rev IS NULL OR updated_at = @rev)
            """,
            // A change of the public flag ends the old download address: whoever saw it loses the file.
            new { content, size = (long)content.Length, at = clock.GetUtcNow().ToUnixTimeMilliseconds(), p = purpose, pub = isPublic is null ? (int?)null : isPublic.Value ? 1 : 0, k = NewKey(), id, o = ownerId, rev = ifRevision },
            tx);
        if (n == 0)
        {
            var exists = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM player_files WHERE id = @id AND account_id = @o", new { id, o = ownerId }, tx);
            return (exists > 0 && ifRevision is not null ? Outcome.Changed : Outcome.Gone, null);
        }
        var row = await c.QuerySingleAsync<PlayerFileRow>($"SELECT {PlayerFileRow.Columns} FROM player_files WHERE id = @id", new { id }, tx);
        await tx.CommitAsync(ct);
        return (Outcome.Done, row);
    }

    public async Task<bool> DeleteAsync(int id, int ownerId, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteAsync("DELETE FROM player_files WHERE id = @id AND account_id = @o", new { id, o = ownerId }) > 0;
    }

    /// <summary>The content behind a download key, with its owner and public flag, or null.</summary>
    public async Task<PlayerFileContent?> ContentAsync(string key, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<PlayerFileContent>(
            "SELECT content AS Content, account_id AS OwnerId, is_public AS IsPublic FROM player_files WHERE dl_key = @k", new { k = key });
    }

    private static string NewKey() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(16));
}
