using System.Text.Json.Serialization;

namespace Lingmu.Server.Payment;

/// <summary>claimOrder.php: the claimed order's worth, and whether this device had claimed it before.</summary>
public sealed record ClaimDto(
    [property: JsonPropertyName("order_id")] string OrderId,
    [property: JsonPropertyName("status")] string Status,
    [property: JsonPropertyName("jewels")] int Jewels,
    [property: JsonPropertyName("again")] bool Again);
