namespace Lingmu.Game.SignIn;

/// <summary>
/// What signing a calendar day pays. Coins rise with the day; the end of each week and of the
/// calendar also pay jewels, so a player who never pays still earns some:
/// <code>
/// day     1    2    3  …   7  …   14    15
/// 铜币   100  200  300  … 700  … 1400  1500
/// 仙玉     —    —    —  …  50  …    —   150
/// </code>
/// </summary>
public readonly record struct SignInReward(int Coins, int Jewels)
{
    public const int CoinsPerDay = 100;
    public const int WeekJewels = 50;
    public const int CalendarJewels = 150;

    /// <summary>The reward of a calendar day, 1 to <paramref name="days"/> (the last day pays the calendar's jewels).</summary>
    public static SignInReward ForDay(int day, int days = 15)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(day, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(day, days);
        var jewels = day == days ? CalendarJewels : day == 7 ? WeekJewels : 0;
        return new SignInReward(CoinsPerDay * day, jewels);
    }
}
