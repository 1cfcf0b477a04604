namespace Lingmu.Game.Shop;

/// <summary>The claim service's answer: the order is this device's to credit, worth <see cref="jewels"/>.</summary>
public sealed class ClaimAnswer
{
    public string? order_id { get; set; }

    public int jewels { get; set; }

    public bool again { get; set; }
}
