/*
 * Draws integers and floats from one Random, so a seeded run repeats only if its calls keep their
 * order; empty ranges consume no draw.
 */
namespace Lingmu.Engine.Timing;

public sealed class SeededRandom : IRandomSource
{
    private readonly Random _random;

    public SeededRandom(int? seed = null)
    {
        _random = seed is { } s ? new Random(s) : new Random();
    }

    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    public float Range(float min, float maxInclusive)
    {
        if (maxInclusive <= min)
            return min;
        // Draw over 2^24 + 1 evenly spaced points so that both ends are reachable.
        const int steps = 1 << 24;
        var k = _random.Next(0, steps + 1);
        // The last point returns the bound itself, free of rounding; k = 2^23 gives the midpoint.
        return k == steps ? maxInclusive : min + (maxInclusive - min) * (k / (float)steps);
    }
}
