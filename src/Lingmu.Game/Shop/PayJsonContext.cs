using System.Text.Json.Serialization;

namespace Lingmu.Game.Shop;

[JsonSerializable(typeof(OrderDetails))]
[JsonSerializable(typeof(PlacedOrder))]
[JsonSerializable(typeof(ClaimAnswer))]
[JsonSerializable(typeof(ServiceError))]
[JsonSerializable(typeof(List<PayOrder>))]
[JsonSerializable(typeof(List<string>))]
internal sealed partial class PayJsonContext : JsonSerializerContext;
