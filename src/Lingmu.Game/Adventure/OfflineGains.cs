namespace Lingmu.Game.Adventure;

/// <summary>
/// What an absence earned: how long it was, how much of it counted (at most the cap), the pieces
/// found in that time and the experience and coins their break-down paid.
/// </summary>
public readonly record struct OfflineGains(long AwaySeconds, long CountedSeconds, bool Capped, int Pieces, int Exp, int Coins)
{
    public static readonly OfflineGains None = default;

    /// <summary>Long enough to be told about (a minute or more).</summary>
    public bool Shown => AwaySeconds >= AdventureRule.MinimumAbsenceSeconds;
}
