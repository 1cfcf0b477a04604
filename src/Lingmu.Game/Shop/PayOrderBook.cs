using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Storage;
using Lingmu.Game.Currency;
using Lingmu.Game.Model;
using Lingmu.Game.Persistence;

namespace Lingmu.Game.Shop;

/// <summary>
/// The shop's memory of the current player's orders, in the player's progress: those made and not
/// yet credited (asked about again after a restart) and those credited here (so a crash between
/// the server's claim and the credit is recovered once). A credit stores the jewels and the order's
/// move from one list to the other in one transaction.
/// </summary>
public sealed class PayOrderBook(PlayerProgress progress, GameLog log)
{
    public const string PendingKey = "PAY_PENDING_ORDERS";
    public const string CreditedKey = "PAY_CREDITED_ORDERS";

    /// <summary>Device-wide: names this device in its claims, so the server tells its own repeated claim from another device's.</summary>
    public const string ClaimKeyKey = "PAY_CLAIM_KEY";

    /// <summary>Credited numbers kept; far more than the orders a week can bring.</summary>
    public const int CreditedKept = 500;

    public IReadOnlyList<PayOrder> Pending => Read(PendingKey, PayJsonContext.Default.ListPayOrder);

    public bool IsCredited(string orderId) => Read(CreditedKey, PayJsonContext.Default.ListString).Contains(orderId);

    /// <summary>This device's claim key, made and stored the first time it is needed.</summary>
    /// <exception cref="StorageWriteException">The new key could not be stored; nothing may be claimed with it.</exception>
    public string ClaimKey
    {
        get
        {
            var prefs = progress.Prefs;
            var key = prefs.GetString(ClaimKeyKey, "");
            if (key.Length is >= 16 and <= 64 && key.All(char.IsAsciiHexDigit))
                return key;
            key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            prefs.SetString(ClaimKeyKey, key);
            return key;
        }
    }

    /// <exception cref="SaveFailedException">Not stored; the order must not be paid for.</exception>
    public void Add(PayOrder order)
    {
        var pending = Read(PendingKey, PayJsonContext.Default.ListPayOrder);
        pending.RemoveAll(o => o.Id == order.Id);
        pending.Add(order);
        progress.Commit(c => c.SetString(PendingKey, Json(pending, PayJsonContext.Default.ListPayOrder)));
    }

    /// <summary>
    /// One transaction: the jewels the server says the order is worth, the order out of the pending
    /// list and into the credited one. Show the grant with <see cref="CreateCoinJewlPower.Credited"/> after.
    /// </summary>
    /// <exception cref="SaveFailedException">Nothing stored: the order stays pending and is claimed again later.</exception>
    public CreateCoinJewlPower.Grant Credit(string orderId, int jewels)
    {
        var pending = Read(PendingKey, PayJsonContext.Default.ListPayOrder);
        pending.RemoveAll(o => o.Id == orderId);
        var credited = Read(CreditedKey, PayJsonContext.Default.ListString);
        credited.Add(orderId);
        if (credited.Count > CreditedKept)
            credited.RemoveRange(0, credited.Count - CreditedKept);
        CreateCoinJewlPower.Grant grant = default;
        progress.Commit(c =>
        {
            grant = CreateCoinJewlPower.Add(progress, c, CurrentType.仙玉, jewels);
            c.SetString(PendingKey, Json(pending, PayJsonContext.Default.ListPayOrder));
            c.SetString(CreditedKey, Json(credited, PayJsonContext.Default.ListString));
        });
        return grant;
    }

    /// <summary>Forgets a pending order (given up on, or claimed on another device).</summary>
    /// <exception cref="SaveFailedException">Still pending; it is asked about again at the next start.</exception>
    public void Remove(string orderId)
    {
        var pending = Read(PendingKey, PayJsonContext.Default.ListPayOrder);
        if (pending.RemoveAll(o => o.Id == orderId) > 0)
            progress.Commit(c => c.SetString(PendingKey, Json(pending, PayJsonContext.Default.ListPayOrder)));
    }

    /// <summary>
    /// An older version kept one device-wide list for every player, which now belongs to the stored
    /// player: other players' orders move under their own players, one transaction; orders credited
    /// already leave the list.
    /// </summary>
    public void SortOutOrdersOfOtherPlayers()
    {
        var me = progress.PlayerId;
        var pending = Read(PendingKey, PayJsonContext.Default.ListPayOrder);
        var credited = Read(CreditedKey, PayJsonContext.Default.ListString);
        var foreign = pending.Where(o => o.PlayerId != me || credited.Contains(o.Id)).ToList();
        if (foreign.Count == 0)
            return;
        // Each other player's list with these orders added; a damaged one is left alone, its orders stay here.
        var moves = new List<(string Key, List<PayOrder> Orders)>();
        foreach (var group in foreign.Where(o => !credited.Contains(o.Id)).GroupBy(o => o.PlayerId))
        {
            var key = PlayerProgress.ScopeOf(group.Key) + PendingKey;
            if (ReadOther(key) is not { } theirs)
            {
                foreign.RemoveAll(o => o.PlayerId == group.Key);
                continue;
            }
            theirs.AddRange(group.Where(o => theirs.All(t => t.Id != o.Id)));
            moves.Add((key, theirs));
        }
        if (foreign.Count == 0)
            return;
        try
        {
            progress.Commit(c =>
            {
                c.SetString(PendingKey, Json(pending.Except(foreign).ToList(), PayJsonContext.Default.ListPayOrder));
                foreach (var (key, orders) in moves)
                    c.Device.SetString(key, Json(orders, PayJsonContext.Default.ListPayOrder));
            });
            log.Info($"{foreign.Count} order(s) of other players kept here by an older version moved to their players or, credited already, left the list");
        }
        catch (SaveFailedException e)
        {
            // They stay where they are and are sorted out at the next start.
            log.Error("orders of other players could not be moved to them: " + e.Message);
        }
    }

    private List<T> Read<T>(string key, JsonTypeInfo<List<T>> type)
    {
        var text = progress.GetString(key, "");
        if (text.Length == 0)
            return [];
        try
        {
            return JsonSerializer.Deserialize(text, type) ?? [];
        }
        catch (JsonException e)
        {
            // Kept aside once, never overwritten silently; the shop goes on with an empty list.
            progress.ReportCorrupt(key, text, e.Message);
            return [];
        }
    }

    private List<PayOrder>? ReadOther(string key)
    {
        var text = progress.Prefs.GetString(key, "");
        try
        {
            return text.Length == 0 ? [] : JsonSerializer.Deserialize(text, PayJsonContext.Default.ListPayOrder) ?? [];
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string Json<T>(List<T> list, JsonTypeInfo<List<T>> type) => JsonSerializer.Serialize(list, type);
}
