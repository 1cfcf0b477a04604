using System.Text.Json.Serialization;

namespace Lingmu.Server.Payment;

/// <summary>epayapi.php: the new order, its page and what it costs and is worth.</summary>
public sealed record OrderDto(
    [property: JsonPropertyName("order_id")] string OrderId,
    [property: JsonPropertyName("pay_url")] string PayUrl,
    [property: JsonPropertyName("pack_id")] int PackId,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("price")] int Price,
    [property: JsonPropertyName("jewels")] int Jewels);
