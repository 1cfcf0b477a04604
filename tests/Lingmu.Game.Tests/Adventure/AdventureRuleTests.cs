/*
 * Pins down the arithmetic of AdventureRule and the wording of AwayText with fixed inputs, without
 * starting a game. Absences are made by adding seconds to one start time, so each row of the first
 * theory pairs a length of absence with the full result it must give. The other tests push the
 * same rule to its numeric limits, check the level gate and richness of places, and read durations
 * in both languages.
 */
using Lingmu.Game.Adventure;

namespace Lingmu.Game.Tests.Adventure;

public sealed class AdventureRuleTests
{
    private const long From = 1_772_359_200; // 2026-03-01T10:00:00Z
    private static readonly (int Exp, int Coins) Piece = (20, 10);

    [Theory]
    // away seconds, place, shown, counted minutes, capped, pieces, exp, coins
    [InlineData(0L, 1, false, 0, false, 0, 0, 0)]
    [InlineData(59L, 1, false, 0, false, 0, 0, 0)]
    [InlineData(60L, 1, true, 1, false, 0, 0, 0)]
    [InlineData(3600L, 1, true, 60, false, 15, 150, 75)]
    [InlineData(3719L, 1, true, 61, false, 15, 150, 75)]
    [InlineData(8 * 3600L, 1, true, 480, false, 120, 1200, 600)]
    [InlineData(8 * 3600L + 1, 1, true, 480, true, 120, 1200, 600)]
    [InlineData(3 * 86400L, 1, true, 480, true, 120, 1200, 600)]
    [InlineData(-3600L, 1, false, 0, false, 0, 0, 0)] // clock set back an hour
    [InlineData(3600L, 2, true, 60, false, 15, 187, 93)]
    [InlineData(3600L, 5, true, 60, false, 15, 300, 150)]
    public void An_absence_pays_one_piece_every_four_minutes_at_half_its_value_up_to_eight_hours(
        long away, int place, bool shown, int countedMinutes, bool capped, int pieces, int exp, int coins)
    {
        // An hour at place 1 is 60 / 4 = 15 pieces, and 15 x 20 / 2 = 150 exp. Place 2 pays 125%,
        // 187.5 cut to 187, so rounding comes after the whole product: cutting 12.5 per piece
        // first would give 180.
        var gains = AdventureRule.Gains(From, From + away, place, Piece);

        Assert.Equal((shown, countedMinutes, capped, pieces, exp, coins),
            (gains.Shown, (int)(gains.CountedSeconds / 60), gains.Capped, gains.Pieces, gains.Exp, gains.Coins));
    }

    [Fact]
    public void Extreme_times_and_values_neither_overflow_nor_go_negative()
    {
        // The span between these two times does not fit in a long, yet it must count as capped at
        // 120 pieces, with both sums held at int.MaxValue.
        var huge = AdventureRule.Gains(long.MinValue, long.MaxValue, 5, (int.MaxValue, int.MaxValue));
        Assert.Equal((true, 120, int.MaxValue, int.MaxValue), (huge.Capped, huge.Pieces, huge.Exp, huge.Coins));

        var negative = AdventureRule.Gains(From, From + 3600, 1, (-20, -10));
        Assert.Equal((0, 0), (negative.Exp, negative.Coins));
    }

    [Theory]
    [InlineData(1, 1, 100)]
    [InlineData(2, 21, 125)]
    [InlineData(3, 41, 150)]
    [InlineData(5, 81, 200)]
    public void Later_places_open_at_higher_levels_and_pay_more(int place, int minLevel, int richness)
    {
        // The gate is inclusive: place 2 opens at exactly 21 and is still shut at 20.
        Assert.Equal((minLevel, richness), (AdventureRule.MinLevelOf(place), AdventureRule.RichnessOf(place)));
        Assert.True(AdventureRule.IsOpen(place, minLevel));
        Assert.False(AdventureRule.IsOpen(place, minLevel - 1));
    }

    [Theory]
    [InlineData(0L, "0分钟", "0m")]
    [InlineData(59L, "0分钟", "0m")]
    [InlineData(3600L + 5 * 60, "1小时5分钟", "1h 5m")]
    [InlineData(8 * 3600L, "8小时", "8h")]
    [InlineData(3 * 86400L + 2 * 3600 + 7 * 60, "3天2小时", "3d 2h")]
    public void Durations_read_in_days_hours_and_minutes(long seconds, string text, string english) =>
        Assert.Equal((text, english), (AwayText.Duration(seconds, Localization.Texts.In(Lingmu.Game.Localization.GameLanguage.Chinese)), AwayText.Duration(seconds, Localization.Texts.In(Lingmu.Game.Localization.GameLanguage.English))));
}
