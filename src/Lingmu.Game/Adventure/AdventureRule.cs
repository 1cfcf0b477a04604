namespace Lingmu.Game.Adventure;

/// <summary>
/// The rule of adventuring while away, computed from the absence rather than simulated. Every two
/// minutes away the cultivator finds one piece of the player's level and breaks it down at half
/// the active rate (half its break-down value), times the place's richness. At most eight hours
/// count; an absence under a minute, or a clock set back, earns nothing.
/// Place n (1 to 5, sheet order) opens at level 1 + 20·(n - 1) and pays 100 % + 25 %·(n - 1).
/// </summary>
public static class AdventureRule
{
    public const long MinimumAbsenceSeconds = 60;
    public const long CapSeconds = 8 * 3600;
    public const int SecondsPerPiece = 240;
    public const int LevelsPerPlace = 20;

    /// <summary>The lowest level at which the <paramref name="index"/>-th place (1-based) can be chosen.</summary>
    public static int MinLevelOf(int index) => 1 + LevelsPerPlace * (Math.Max(1, index) - 1);

    /// <summary>What a place pays in percent of the first place's gains.</summary>
    public static int RichnessOf(int index) => 100 + 25 * (Math.Max(1, index) - 1);

    public static bool IsOpen(int index, int level) => level >= MinLevelOf(index);

    /// <param name="fromUnix">When the player was last seen (Unix seconds).</param>
    /// <param name="nowUnix">The start now (Unix seconds); before <paramref name="fromUnix"/> when the clock was set back.</param>
    /// <param name="index">The place, 1-based in sheet order.</param>
    /// <param name="pieceValue">The break-down value of one piece of the player's level, at the active rate.</param>
    public static OfflineGains Gains(long fromUnix, long nowUnix, int index, (int Exp, int Coins) pieceValue)
    {
        if (nowUnix <= fromUnix)
            return OfflineGains.None;
        // Wide enough that no pair of stored times overflows.
        var away = (long)Int128.Min((Int128)nowUnix - fromUnix, long.MaxValue);
        if (away < MinimumAbsenceSeconds)
            return OfflineGains.None with { AwaySeconds = away };
        var counted = Math.Min(away, CapSeconds);
        var pieces = (int)(counted / SecondsPerPiece);
        var richness = RichnessOf(index);
        return new OfflineGains(away, counted, away > CapSeconds, pieces, Half(pieces, pieceValue.Exp, richness), Half(pieces, pieceValue.Coins, richness));
    }

    /// <summary>The gains of one hour at a place, as the place list shows them.</summary>
    public static OfflineGains PerHour(int index, (int Exp, int Coins) pieceValue) => Gains(0, 3600, index, pieceValue);

    // pieces · value · richness% / 2, in long so a large value cannot overflow, and never above int.MaxValue.
    private static int Half(int pieces, int value, int richness) =>
        (int)Math.Min(int.MaxValue, (long)pieces * Math.Max(0, value) * richness / 200);
}
