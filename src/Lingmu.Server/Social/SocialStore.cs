using Dapper;
using Lingmu.Server.Storage;

namespace Lingmu.Server.Social;

/// <summary>Friends, private messages, presence and the public chat. Texts are stored exactly as sent.</summary>
public sealed class SocialStore(Database db, TimeProvider clock)
{
    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public async Task<string?> NameOfAsync(int accountId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteScalarAsync<string?>("SELECT name FROM accounts WHERE id = @id", new { id = accountId });
    }

    /// <summary>False when they were friends already.</summary>
    public async Task<bool> AddFriendAsync(int accountId, int friendId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteAsync(
            "INSERT INTO friends (account_id, friend_id, created_at) VALUES (@a, @f, @t) ON CONFLICT (account_id, friend_id) DO NOTHING",
            new { a = accountId, f = friendId, t = Now }) > 0;
    }

    /// <summary>False when they were not friends.</summary>
    public async Task<bool> DeleteFriendAsync(int accountId, int friendId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteAsync("DELETE FROM friends WHERE account_id = @a AND friend_id = @f", new { a = accountId, f = friendId }) > 0;
    }

    public async Task<IReadOnlyList<FriendRow>> FriendsAsync(int accountId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        var rows = await c.QueryAsync<FriendRow>(
            """
            SELECT a.id AS Id, a.name AS Name, p.seen_at AS SeenAt, p.is_online AS IsOnline
            FROM friends f JOIN accounts a ON a.id = f.friend_id LEFT JOIN presence p ON p.account_id = a.id
            WHERE f.account_id = @a ORDER BY a.id
            """, new { a = accountId });
        return rows.AsList();
    }

    /// <summary>Stores a private message, or gives the wait when the sender is over its limit.</summary>
    public async Task<TimeSpan?> SendPrivateAsync(int senderId, int receiverId, string message, SendLimit limit, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var tx = await Database.BeginAsync(c, ct);
        if (await OverLimitAsync(c, tx, senderId, limit) is { } wait)
            return wait;
        await c.ExecuteAsync(
            "INSERT INTO private_messages (sender_id, receiver_id, message, created_at) VALUES (@s, @r, @m, @t)",
            new { s = senderId, r = receiverId, m = message, t = Now }, tx);
        await tx.CommitAsync(ct);
        return null;
    }

    // How far back the flood check looks, newest first: far more messages than all players send in a window.
    private const int RecentMessagesScanned = 2000;

    /// <summary>
    /// Within the caller's transaction: the wait when the account already sent its limit of messages
    /// in the window, else null. The count comes from the stored messages themselves, so every
    /// instance on the database counts the same; the account's row lock (PostgreSQL) or the write lock
    /// (SQLite) keeps two sends of one account from both passing the last free place.
    /// </summary>
    private async Task<TimeSpan?> OverLimitAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, int accountId, SendLimit limit)
    {
        if (db.Engine == SqlEngine.Postgres)
            await c.ExecuteAsync("SELECT id FROM accounts WHERE id = @a FOR UPDATE", new { a = accountId }, tx);
        var now = Now;
        var since = now - (long)limit.Window.TotalMilliseconds;
        var (count, oldest) = await c.QuerySingleAsync<(long, long?)>(
            """
            SELECT count(*), min(created_at) FROM (
                SELECT created_at FROM (SELECT account_id, created_at FROM chat_messages ORDER BY id DESC LIMIT @scan) c
                WHERE account_id = @a AND created_at > @since
                UNION ALL
                SELECT created_at FROM (SELECT sender_id, created_at FROM private_messages ORDER BY id DESC LIMIT @scan) p
                WHERE sender_id = @a AND created_at > @since) recent
            """, new { a = accountId, since, scan = RecentMessagesScanned }, tx);
        if (count < limit.Count)
            return null;
        return TimeSpan.FromMilliseconds(Math.Max(1, (oldest ?? now) - since));
    }

    /// <summary>The unread private messages of an account, oldest first, now marked read.</summary>
    public async Task<IReadOnlyList<PrivateMessageRow>> TakeUnreadAsync(int accountId, int max, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var tx = await Database.BeginAsync(c, ct);
        var rows = (await c.QueryAsync<PrivateMessageRow>(
            """
            SELECT m.id AS Id, m.sender_id AS SenderId, a.name AS SenderName, m.message AS Message, m.created_at AS CreatedAt
            FROM private_messages m JOIN accounts a ON a.id = m.sender_id
            WHERE m.receiver_id = @r AND m.read_at IS NULL ORDER BY m.id LIMIT @n
            """, new { r = accountId, n = max }, tx)).AsList();
        if (rows.Count > 0)
            await c.ExecuteAsync(
                "UPDATE private_messages SET read_at = @t WHERE receiver_id = @r AND read_at IS NULL AND id <= @last",
                new { t = Now, r = accountId, last = rows[^1].Id }, tx);
        await tx.CommitAsync(ct);
        return rows;
    }

    public async Task SetOnlineAsync(int accountId, bool online, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await c.ExecuteAsync(
            """
            INSERT INTO presence (account_id, is_online, seen_at) VALUES (@a, @o, @t)
            ON CONFLICT (account_id) DO UPDATE SET is_online = excluded.is_online, seen_at = excluded.seen_at
            """, new { a = accountId, o = online ? 1 : 0, t = Now });
    }

    /// <summary>Notes that the account is around, leaving an explicit off-line status alone.</summary>
    public async Task TouchAsync(int accountId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await c.ExecuteAsync(
            """
            INSERT INTO presence (account_id, is_online, seen_at) VALUES (@a, 1, @t)
            ON CONFLICT (account_id) DO UPDATE SET seen_at = excluded.seen_at
            """, new { a = accountId, t = Now });
    }

    public async Task<IReadOnlyList<string>> OnlineNamesAsync(TimeSpan window, int max, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        var rows = await c.QueryAsync<string>(
            """
            SELECT a.name FROM presence p JOIN accounts a ON a.id = p.account_id
            WHERE p.is_online = 1 AND p.seen_at >= @since ORDER BY p.seen_at DESC, a.id LIMIT @n
            """, new { since = Now - (long)window.TotalMilliseconds, n = max });
        return rows.AsList();
    }

    /// <summary>Stores a chat message and gives its id, or gives the wait when the account is over its limit.</summary>
    public async Task<(long Id, TimeSpan? Wait)> AddChatAsync(int accountId, string name, string message, SendLimit limit, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var tx = await Database.BeginAsync(c, ct);
        if (await OverLimitAsync(c, tx, accountId, limit) is { } wait)
            return (0, wait);
        var id = await c.ExecuteScalarAsync<long>(
            "INSERT INTO chat_messages (account_id, user_name, message, created_at) VALUES (@a, @n, @m, @t) RETURNING id",
            new { a = accountId, n = name, m = message, t = Now }, tx);
        await tx.CommitAsync(ct);
        return (id, null);
    }

    /// <summary>The id of the newest chat message, 0 when there is none: the chat's version.</summary>
    public async Task<long> LatestChatIdAsync(CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteScalarAsync<long?>("SELECT max(id) FROM chat_messages") ?? 0;
    }

    /// <summary>The latest <paramref name="count"/> chat messages, oldest first.</summary>
    public async Task<IReadOnlyList<ChatRow>> LatestChatAsync(int count, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        var rows = await c.QueryAsync<ChatRow>(
            """
            SELECT Id, AccountId, UserName, Message, CreatedAt FROM (
                SELECT id AS Id, account_id AS AccountId, user_name AS UserName, message AS Message, created_at AS CreatedAt
                FROM chat_messages ORDER BY id DESC LIMIT @n) latest
            ORDER BY Id
            """, new { n = count });
        return rows.AsList();
    }
}
