using Lingmu.Engine.Timing;

namespace Lingmu.Desktop.Startup;

/// <summary>
/// The store opens before the host exists, so it gets this clock: the start time (or the system
/// clock) until the host's own clock is attached, which then answers for the rest of the run.
/// </summary>
internal sealed class LateBoundClock(IClock early) : IClock
{
    private volatile IClock? _attached;

    public DateTimeOffset UtcNow => (_attached ?? early).UtcNow;

    public void Attach(IClock clock) => _attached = clock;
}
