/*
 * Tests the limiter directly, without a server, on a manual clock. The key table is capped at 100,
 * and the tests check which keys survive when it overflows or when windows run out.
 */
using Lingmu.Server.Accounts;

namespace Lingmu.Server.Tests;

public sealed class SlidingWindowLimiterTests
{
    [Fact]
    public void A_flood_of_new_keys_keeps_memory_bounded_and_expired_keys_make_room()
    {
        var clock = new ManualClock();
        var limiter = new SlidingWindowLimiter(clock, limit: 2, TimeSpan.FromMinutes(1), maxKeys: 100);
        for (var i = 0; i < 1000; i++) limiter.Hit("flood" + i);
        Assert.Equal(100, limiter.KeyCount);

        clock.Advance(TimeSpan.FromMinutes(1));
        limiter.Hit("late");
        // All the flood keys have expired by now, leaving one key. Its second hit reaches the
        // limit of 2 at this very moment, so the wait is the full minute.
        limiter.Hit("late");
        Assert.Equal(1, limiter.KeyCount);
        Assert.Equal(TimeSpan.FromMinutes(1), limiter.RetryAfter("late"));
    }

    [Fact]
    public void A_full_table_still_counts_every_key_and_gives_up_the_oldest_windows()
    {
        var clock = new ManualClock();
        var limiter = new SlidingWindowLimiter(clock, limit: 3, TimeSpan.FromMinutes(15), maxKeys: 100);
        limiter.Hit("target");
        clock.Advance(TimeSpan.FromSeconds(1));
        // The target and 99 fillers fill the table exactly, with the target's first hit the
        // oldest.
        for (var i = 0; i < 99; i++) limiter.Hit("filler" + i);
        clock.Advance(TimeSpan.FromSeconds(1));

        // The table is full of live keys; the target is hit again and so kept, a newcomer is counted.
        limiter.Hit("target");
        for (var i = 0; i < 3; i++) limiter.TryHit("newcomer");
        Assert.NotNull(limiter.TryHit("newcomer"));
        Assert.Equal(100, limiter.KeyCount);
        // This is the target's third hit. It reaches the limit of 3 only if the newcomer pushed
        // out a filler and left the target's two earlier hits in place.
        limiter.Hit("target");
        Assert.NotNull(limiter.RetryAfter("target"));
    }
}
