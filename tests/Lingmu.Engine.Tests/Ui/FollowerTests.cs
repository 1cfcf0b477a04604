/*
 * Checks the change detector that polled views use to decide on a redraw: it remembers the last
 * value it was given and answers whether the new one differs.
 */
using Lingmu.Engine.Ui;

namespace Lingmu.Engine.Tests.Ui;

public sealed class FollowerTests
{
    // Values polled frame after frame, and whether the view had to redraw for each.
    [Theory]
    [InlineData(new[] { 0, 0, 0 }, new[] { true, false, false })]
    [InlineData(new[] { int.MinValue, int.MinValue }, new[] { true, false })]
    [InlineData(new[] { 5, 6, 6, 5 }, new[] { true, true, false, true })]
    public void A_value_redraws_the_first_time_and_each_time_it_moves(int[] polled, bool[] redraws)
    {
        var follower = new Follower<int>();

        // The follower keeps state between calls, so the values must go through it once and in
        // order, which ToArray does.
        var seen = polled.Select(v => follower.Changed(v)).ToArray();

        Assert.Equal(redraws, seen);
    }

    [Fact]
    public void After_a_reset_the_same_value_redraws_once_and_texts_compare_by_value()
    {
        var follower = new Follower<string?>();
        // Null counts as a value here: the first one is a change, the second is not.
        Assert.True(follower.Changed(null));
        Assert.False(follower.Changed(null));
        Assert.True(follower.Changed("今日可签到"));
        // A separate string object with equal characters, which a comparison by reference would
        // report as changed.
        Assert.False(follower.Changed(new string("今日可签到".ToCharArray())));

        follower.Reset();

        Assert.True(follower.Changed("今日可签到"));
        Assert.False(follower.Changed("今日可签到"));
    }
}
