using System.Text.Json;
using Lingmu.Engine.Storage;

namespace Lingmu.Game.Shop;

/// <summary>
/// The shop's memory of orders in the key-value store: those submitted and not yet credited (checked
/// again after a restart) and the numbers already credited (so a late or repeated report of a
/// paid order never credits it twice). Every change is written at once, under the player's scope.
/// </summary>
public sealed class PayOrderBook(KeyValueStore prefs, string scope = "")
{
    public const string PendingKey = "PAY_PENDING_ORDERS";
    public const string CreditedKey = "PAY_CREDITED_ORDERS";

    /// <summary>Credited numbers kept; far more than the orders a day can bring.</summary>
    public const int CreditedKept = 500;

    private List<PayOrder>? _pending;
    private List<string>? _credited;

    public IReadOnlyList<PayOrder> Pending => _pending ??= Read(PendingKey, PayJsonContext.Default.ListPayOrder);

    public bool IsCredited(string orderId) => Credited.Contains(orderId);

    public void Add(PayOrder order)
    {
        var pending = (List<PayOrder>)Pending;
        pending.RemoveAll(o => o.Id == order.Id);
        pending.Add(order);
        Save(PendingKey, pending, PayJsonContext.Default.ListPayOrder);
    }

    /// <summary>Records the order as credited and no longer pending; false when it already was credited.</summary>
    public bool MarkCredited(string orderId)
    {
        var credited = Credited;
        if (credited.Contains(orderId))
            return false;
        credited.Add(orderId);
        if (credited.Count > CreditedKept)
            credited.RemoveRange(0, credited.Count - CreditedKept);
        Save(CreditedKey, credited, PayJsonContext.Default.ListString);
        Remove(orderId);
        return true;
    }

    /// <summary>Forgets a pending order (given up on).</summary>
    public void Remove(string orderId)
    {
        var pending = (List<PayOrder>)Pending;
        if (pending.RemoveAll(o => o.Id == orderId) > 0)
            Save(PendingKey, pending, PayJsonContext.Default.ListPayOrder);
    }

    private List<string> Credited => _credited ??= Read(CreditedKey, PayJsonContext.Default.ListString);

    private List<T> Read<T>(string key, System.Text.Json.Serialization.Metadata.JsonTypeInfo<List<T>> type)
    {
        key = scope + key;
        var text = prefs.GetString(key, "");
        if (text.Length == 0)
            return [];
        try
        {
            return JsonSerializer.Deserialize(text, type) ?? [];
        }
        catch (JsonException e)
        {
            // Kept aside, never overwritten silently; the shop starts with an empty list.
            prefs.ReportCorrupt(key, text, e.Message);
            return [];
        }
    }

    private void Save<T>(string key, List<T> list, System.Text.Json.Serialization.Metadata.JsonTypeInfo<List<T>> type) =>
        prefs.SetString(scope + key, JsonSerializer.Serialize(list, type));
}
