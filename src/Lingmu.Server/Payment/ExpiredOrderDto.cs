using System.Text.Json.Serialization;

namespace Lingmu.Server.Payment;

/// <summary>getUserPayment.php for an own order left unpaid past paying.</summary>
public sealed record ExpiredOrderDto(
    [property: JsonPropertyName("order_id")] string OrderId,
    [property: JsonPropertyName("status")] string Status);
