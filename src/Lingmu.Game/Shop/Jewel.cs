namespace Lingmu.Game.Shop;

/// <summary>One shop row: display name, jewels in the pack, price in yuan as shown.</summary>
public sealed record Jewel(string name, int num, int price);
