namespace Lingmu.Engine.Tasks;

/// <summary>A repeating call of a <see cref="FrameScheduler"/>; cancel it to stop further calls.</summary>
public sealed class FrameTimer
{
    internal FrameTimer(Action action, double interval, int repeat, bool unscaled, double start, CancellationToken cancellation)
    {
        Cancellation = cancellation;
        Action = action;
        Interval = interval;
        Remaining = repeat;
        Unscaled = unscaled;
        NextDue = start + interval;
    }

    /// <summary>True until the last call, a failure, or <see cref="Cancel"/>.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>How many times the action has run.</summary>
    public int Fired { get; internal set; }

    internal Action Action { get; }

    /// <summary>Stops further calls when cancelled (its owner destroyed, the game quit).</summary>
    internal CancellationToken Cancellation { get; }

    internal double Interval { get; }

    /// <summary>Calls still to make; negative means forever.</summary>
    internal int Remaining { get; set; }

    internal bool Unscaled { get; }

    internal double NextDue { get; set; }

    /// <summary>No further calls, including ones due later in the current update.</summary>
    public void Cancel() => IsRunning = false;
}
