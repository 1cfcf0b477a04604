using Lingmu.Engine.Timing;

namespace Lingmu.Game.Tests.Support;

/// <summary>Hands out the given draws in order and records each requested range.</summary>
public sealed class QueuedRandom(params double[] draws) : IRandomSource
{
    private readonly Queue<double> _draws = new(draws);

    public List<(double Min, double Max)> Ranges { get; } = [];

    public int Range(int min, int maxExclusive)
    {
        Ranges.Add((min, maxExclusive));
        return (int)_draws.Dequeue();
    }

    public float Range(float min, float maxInclusive)
    {
        Ranges.Add((min, maxInclusive));
        return (float)_draws.Dequeue();
    }
}
