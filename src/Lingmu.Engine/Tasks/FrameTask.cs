namespace Lingmu.Engine.Tasks;

/// <summary>A running coroutine of a <see cref="FrameScheduler"/>; stop it to end it at its current wait.</summary>
public sealed class FrameTask
{
    internal FrameTask(IEnumerator<FrameWait> routine, string? name, CancellationToken cancellation)
    {
        Routine = routine;
        Name = name;
        Cancellation = cancellation;
    }

    /// <summary>Ends the task when cancelled (its owner destroyed, the game quit).</summary>
    internal CancellationToken Cancellation { get; }

    /// <summary>Shown in the log when the task fails.</summary>
    public string? Name { get; }

    /// <summary>True until the routine ends, fails or is stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    internal IEnumerator<FrameWait> Routine { get; }

    internal FrameWait Wait { get; set; }

    // Clock readings when the current wait began, and the scheduler update that began it.
    internal double WaitTime { get; set; }

    internal long WaitFrame { get; set; }

    internal long WaitUpdate { get; set; }

    /// <summary>True while the routine's code is running (it may stop itself then).</summary>
    internal bool Stepping { get; set; }

    private bool _disposed;

    /// <summary>
    /// Ends the task; its pending <c>finally</c> blocks run (at once, or when it stops itself,
    /// as soon as it reaches its next wait). Does nothing once it has ended.
    /// </summary>
    public void Stop()
    {
        IsRunning = false;
        if (!Stepping)
            Close();
    }

    /// <summary>Marks the task ended and lets the routine clean up, once.</summary>
    internal void Close()
    {
        IsRunning = false;
        if (_disposed)
            return;
        _disposed = true;
        Routine.Dispose();
    }
}
