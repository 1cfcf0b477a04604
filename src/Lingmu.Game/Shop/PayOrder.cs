namespace Lingmu.Game.Shop;

/// <summary>
/// An order the server made and this player has not been credited for yet: its id, the jewels the
/// server said it is worth when it was made (shown only; the credit is what the claim answers),
/// its player, since when (wall clock, ms) and its pack.
/// </summary>
public sealed record PayOrder(string Id, int Jewels, string PlayerId, long CreatedMs, int PackId = 0);
