namespace Lingmu.Engine.Timing;

/// <summary>A wall clock that only moves when told to.</summary>
public sealed class ManualClock(DateTimeOffset start) : IClock
{
    public DateTimeOffset UtcNow { get; set; } = start;

    public void Advance(TimeSpan by) => UtcNow += by;
}
