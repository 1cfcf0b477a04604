namespace Lingmu.Game.Shop;

/// <summary>The order service's answer: the order the server made for a pack, at its price, and the address of its payment page.</summary>
public sealed class PlacedOrder
{
    public string? order_id { get; set; }

    public string? pay_url { get; set; }

    public int pack_id { get; set; }

    /// <summary>The pack's name as the server states it.</summary>
    public string? name { get; set; }

    public int price { get; set; }

    public int jewels { get; set; }
}
