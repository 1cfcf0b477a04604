namespace Lingmu.Game.Shop;

/// <summary>An order submitted and not yet credited: which pack it buys, for whom, since when (wall clock, ms).</summary>
public sealed record PayOrder(string Id, int Jewels, string PlayerId, long CreatedMs);
