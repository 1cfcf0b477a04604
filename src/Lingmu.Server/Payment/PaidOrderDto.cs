using System.Text.Json.Serialization;

namespace Lingmu.Server.Payment;

/// <summary>getUserPayment.php for a paid order of the asker's: claimed yet or not, and what it is worth.</summary>
public sealed record PaidOrderDto(
    [property: JsonPropertyName("order_id")] string OrderId,
    [property: JsonPropertyName("status")] string Status,
    [property: JsonPropertyName("pack_id")] int? PackId,
    [property: JsonPropertyName("jewels")] int? Jewels,
    [property: JsonPropertyName("subject")] string Subject,
    [property: JsonPropertyName("total_fee")] string TotalFee,
    [property: JsonPropertyName("paid_at")] string PaidAt);
