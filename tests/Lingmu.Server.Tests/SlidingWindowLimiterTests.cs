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

        // Keys already counted keep their limit while the table is full.
        limiter.Hit("flood0");
        Assert.NotNull(limiter.RetryAfter("flood0"));

        clock.Advance(TimeSpan.FromMinutes(1));
        limiter.Hit("late");
        limiter.Hit("late");
        Assert.Equal(1, limiter.KeyCount);
        Assert.Equal(TimeSpan.FromMinutes(1), limiter.RetryAfter("late"));
    }
}
