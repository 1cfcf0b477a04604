using System.Diagnostics;

namespace Lingmu.Desktop.Runner;

/// <summary>
/// Frames without a window: a fixed step, paced to wall time like a window's frames unless run
/// fast. A loop that falls far behind does not rush to catch up; it carries on from now.
/// </summary>
public static class HeadlessLoop
{
    private const double MaxLagSeconds = 0.25;

    public static StopReason Run(FrameGate gate, double step, bool fast)
    {
        if (gate.BeforeFirstFrame() is { } early)
            return early;
        var clock = Stopwatch.StartNew();
        var due = 0.0;
        var delta = (float)step;
        while (true)
        {
            gate.Host.Step(delta);
            if (gate.AfterFrame() is { } reason)
                return reason;
            if (fast)
                continue;
            due += step;
            var ahead = due - clock.Elapsed.TotalSeconds;
            if (ahead > 0)
                Thread.Sleep(TimeSpan.FromSeconds(ahead));
            else if (-ahead > MaxLagSeconds)
                due = clock.Elapsed.TotalSeconds;
        }
    }
}
