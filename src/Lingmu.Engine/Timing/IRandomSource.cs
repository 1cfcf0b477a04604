namespace Lingmu.Engine.Timing;

/// <summary>The game's random source, injected so a seed makes a run repeatable.</summary>
public interface IRandomSource
{
    /// <summary>An integer with <paramref name="min"/> &lt;= n &lt; <paramref name="maxExclusive"/>; min when the range is empty.</summary>
    int Range(int min, int maxExclusive);

    /// <summary>A float with min &lt;= x &lt;= max; both bounds can come out.</summary>
    float Range(float min, float maxInclusive);
}
