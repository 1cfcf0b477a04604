using Dapper;
using Lingmu.Server.Storage;

namespace Lingmu.Server.Payment;

/// <summary>Sandbox orders: made by the shop, paid on the local payment page, reported to their owner.</summary>
public sealed class PaymentStore(Database db, TimeProvider clock)
{
    public enum CreateOutcome { Created, Exists, TakenByOther }

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public async Task<CreateOutcome> CreateAsync(string orderId, int accountId, string subject, string fee, string payType, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        var inserted = await c.ExecuteAsync(
            """
            INSERT INTO pay_orders (order_id, account_id, subject, fee, pay_type, created_at)
            VALUES (@o, @a, @s, @f, @p, @t) ON CONFLICT (order_id) DO NOTHING
            """, new { o = orderId, a = accountId, s = subject, f = fee, p = payType, t = Now });
        if (inserted > 0)
            return CreateOutcome.Created;
        var owner = await c.ExecuteScalarAsync<int>("SELECT account_id FROM pay_orders WHERE order_id = @o", new { o = orderId });
        return owner == accountId ? CreateOutcome.Exists : CreateOutcome.TakenByOther;
    }

    public async Task<PayOrderRow?> FindAsync(string orderId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<PayOrderRow>($"SELECT {PayOrderRow.Columns} FROM pay_orders WHERE order_id = @o", new { o = orderId });
    }

    /// <summary>Marks the order paid (once; a second confirmation keeps the first time). False when there is no such order.</summary>
    public async Task<bool> MarkPaidAsync(string orderId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        var n = await c.ExecuteAsync("UPDATE pay_orders SET paid_at = COALESCE(paid_at, @t) WHERE order_id = @o", new { t = Now, o = orderId });
        return n > 0;
    }

    public async Task StoreDetailsAsync(int accountId, string orderId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await c.ExecuteAsync("INSERT INTO stored_orders (account_id, order_id, created_at) VALUES (@a, @o, @t)",
            new { a = accountId, o = orderId, t = Now });
    }
}
