namespace Lingmu.Engine.Timing;

/// <summary>
/// Wall clock that starts at a chosen instant and then advances with the unscaled frame time,
/// so a run with a fixed start and step is repeatable.
/// </summary>
public sealed class FrameClock(DateTimeOffset start, GameClock time) : IClock
{
    public DateTimeOffset UtcNow => start.AddSeconds(time.UnscaledTime);
}
