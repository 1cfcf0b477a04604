namespace Lingmu.Game.Shop;

/// <summary>The payment check's answer for a paid order.</summary>
public sealed class OrderDetails
{
    public string? order_id { get; set; }
}
