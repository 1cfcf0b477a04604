namespace Lingmu.Game.Shop;

/// <summary>The payment check's answer for an order of one's own: paid ("paid", "claimed") or past paying ("expired").</summary>
public sealed class OrderDetails
{
    public string? order_id { get; set; }

    public string? status { get; set; }
}
