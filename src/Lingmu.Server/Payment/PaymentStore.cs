using System.Security.Cryptography;
using System.Text;
using Dapper;
using Lingmu.Server.Accounts;
using Lingmu.Server.Storage;
using Microsoft.Extensions.Options;

namespace Lingmu.Server.Payment;

/// <summary>
/// Sandbox orders: made by the server for a pack, paid on the local payment page with a one-use
/// token, reported to their owner, and claimed once. Every step that decides is one statement or
/// one transaction, so several instances on one database agree.
/// </summary>
public sealed class PaymentStore(Database db, TimeProvider clock, PayPacks packs, IOptions<PaymentSettings> settings)
{
    public const string LegacySuffix = "_内测";

    public enum ConfirmOutcome { Paid, AlreadyPaid, BadToken, Expired, Missing }

    public enum ClaimOutcome { Claimed, ClaimedBefore, ClaimedElsewhere, NotPaid, NoWorth, Missing }

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Orders created before this are past paying.</summary>
    private long OldestPayable => Now - (long)settings.Value.OrderLifetime.TotalMilliseconds;

    public bool IsExpired(PayOrderRow row) => row.PaidAt is null && row.CreatedAt <= OldestPayable;

    /// <summary>What an order credits: its own record, or for an order placed before the server kept packs, the pack its subject names.</summary>
    public int? WorthOf(PayOrderRow row) =>
        row.Jewels ?? (row.Subject.EndsWith(LegacySuffix, StringComparison.Ordinal) ? packs.FindByName(row.Subject[..^LegacySuffix.Length])?.Jewels : null);

    /// <summary>A new order for <paramref name="pack"/> with a random 128-bit id; null when the account has its open orders already.</summary>
    public async Task<PayOrderRow?> CreateAsync(int accountId, PayPack pack, string payType, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var tx = await Database.BeginAsync(c, ct);
        // The account's row serialises its orders on PostgreSQL; SQLite's immediate transaction does already.
        await c.ExecuteAsync("SELECT id FROM accounts WHERE id = @a" + db.ForUpdate, new { a = accountId }, tx);
        var open = await c.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM pay_orders WHERE account_id = @a AND paid_at IS NULL AND created_at > @oldest",
            new { a = accountId, oldest = OldestPayable }, tx);
        if (open >= settings.Value.MaxOpenOrders)
            return null;
        var row = new PayOrderRow
        {
            OrderId = RandomNumberGenerator.GetHexString(32, lowercase: true),
            AccountId = accountId,
            Subject = pack.Name,
            Fee = pack.Price.ToString(System.Globalization.CultureInfo.InvariantCulture),
            PayType = payType,
            CreatedAt = Now,
            PackId = pack.Id,
            Jewels = pack.Jewels,
        };
        await c.ExecuteAsync(
            """
            INSERT INTO pay_orders (order_id, account_id, subject, fee, pay_type, created_at, pack_id, jewels)
            VALUES (@OrderId, @AccountId, @Subject, @Fee, @PayType, @CreatedAt, @PackId, @Jewels)
            """, row, tx);
        await tx.CommitAsync(ct);
        return row;
    }

    public async Task<PayOrderRow?> FindAsync(string orderId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<PayOrderRow>($"SELECT {PayOrderRow.Columns} FROM pay_orders WHERE order_id = @o", new { o = orderId });
    }

    /// <summary>The confirm token of an unpaid order's page, made once and kept until the payment uses it.</summary>
    public async Task<string?> PageTokenAsync(string orderId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await c.ExecuteAsync("UPDATE pay_orders SET confirm_token = @k WHERE order_id = @o AND confirm_token IS NULL AND paid_at IS NULL",
            new { k = Tokens.NewToken(), o = orderId });
        return await c.ExecuteScalarAsync<string?>("SELECT confirm_token FROM pay_orders WHERE order_id = @o AND paid_at IS NULL", new { o = orderId });
    }

    /// <summary>Marks the order paid if <paramref name="token"/> is its page's token; the token is used up with it.</summary>
    public async Task<ConfirmOutcome> ConfirmAsync(string orderId, string token, CancellationToken ct)
    {
        var row = await FindAsync(orderId, ct);
        if (row is null)
            return ConfirmOutcome.Missing;
        if (row.PaidAt is not null)
            return ConfirmOutcome.AlreadyPaid;
        if (IsExpired(row))
            return ConfirmOutcome.Expired;
        if (row.ConfirmToken is null || !FixedTimeEquals(row.ConfirmToken, token))
            return ConfirmOutcome.BadToken;
        await using var c = await db.OpenAsync(ct);
        var n = await c.ExecuteAsync(
            "UPDATE pay_orders SET paid_at = @t, confirm_token = NULL WHERE order_id = @o AND confirm_token = @k AND paid_at IS NULL AND created_at > @oldest",
            new { t = Now, o = orderId, k = token, oldest = OldestPayable });
        return n == 1 ? ConfirmOutcome.Paid : ConfirmOutcome.AlreadyPaid;
    }

    /// <summary>
    /// Claims a paid order of <paramref name="accountId"/> for the device holding <paramref name="claimKey"/>:
    /// one UPDATE that only the first claim passes. The same device asking again (it crashed before
    /// crediting) is answered as the same claim; any other device hears it was claimed already.
    /// </summary>
    public async Task<(ClaimOutcome Outcome, PayOrderRow? Row, int Worth)> ClaimAsync(int accountId, string orderId, string claimKey, CancellationToken ct)
    {
        var row = await FindAsync(orderId, ct);
        if (row is null || row.AccountId != accountId)
            return (ClaimOutcome.Missing, null, 0);
        if (row.PaidAt is null)
            return (ClaimOutcome.NotPaid, row, 0);
        if (WorthOf(row) is not { } worth)
            return (ClaimOutcome.NoWorth, row, 0);
        var keyHash = Tokens.Hash(claimKey);
        await using (var c = await db.OpenAsync(ct))
        {
            var n = await c.ExecuteAsync(
                "UPDATE pay_orders SET claimed_at = @t, claim_key_hash = @h WHERE order_id = @o AND account_id = @a AND paid_at IS NOT NULL AND claimed_at IS NULL",
                new { t = Now, h = keyHash, o = orderId, a = accountId });
            if (n == 1)
                return (ClaimOutcome.Claimed, row, worth);
        }
        row = await FindAsync(orderId, ct);
        return row?.ClaimKeyHash is { } claimedBy && FixedTimeEquals(claimedBy, keyHash)
            ? (ClaimOutcome.ClaimedBefore, row, worth)
            : (ClaimOutcome.ClaimedElsewhere, row, 0);
    }

    /// <summary>Stores the details of one's own order, once per order; false when it is not one's own order.</summary>
    public async Task<bool> StoreDetailsAsync(int accountId, string orderId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        var owner = await c.ExecuteScalarAsync<int?>("SELECT account_id FROM pay_orders WHERE order_id = @o", new { o = orderId });
        if (owner != accountId)
            return false;
        await c.ExecuteAsync("INSERT INTO stored_orders (account_id, order_id, created_at) VALUES (@a, @o, @t) ON CONFLICT (order_id) DO NOTHING",
            new { a = accountId, o = orderId, t = Now });
        return true;
    }

    private static bool FixedTimeEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));
}
