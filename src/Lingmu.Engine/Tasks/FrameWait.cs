namespace Lingmu.Engine.Tasks;

/// <summary>
/// What a frame task yields to pause: the task resumes in the scheduler's update once the wait
/// is over, and never in the update that started the wait. <c>default</c> waits one frame.
/// </summary>
public readonly struct FrameWait
{
    private FrameWait(FrameWaitKind kind, double amount, object? target)
    {
        Kind = kind;
        Amount = amount;
        Target = target;
    }

    internal FrameWaitKind Kind { get; }

    internal double Amount { get; }

    internal object? Target { get; }

    /// <summary>Resumes in the next frame.</summary>
    public static FrameWait NextFrame => Frames(1);

    /// <summary>Resumes <paramref name="count"/> frames later (1: the next frame).</summary>
    public static FrameWait Frames(int count)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        return new FrameWait(FrameWaitKind.Frames, count, null);
    }

    /// <summary>Resumes after this much game time; the time scale stretches it and 0 holds it.</summary>
    public static FrameWait Seconds(float seconds)
    {
        CheckSeconds(seconds);
        return new FrameWait(FrameWaitKind.Seconds, seconds, null);
    }

    /// <summary>Resumes after this much real time, whatever the time scale.</summary>
    public static FrameWait UnscaledSeconds(float seconds)
    {
        CheckSeconds(seconds);
        return new FrameWait(FrameWaitKind.UnscaledSeconds, seconds, null);
    }

    /// <summary>Resumes in the first later frame in which <paramref name="condition"/> is true; it is checked once a frame.</summary>
    public static FrameWait Until(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return new FrameWait(FrameWaitKind.Until, 0, condition);
    }

    /// <summary>
    /// Resumes once the task has finished. If it failed the frame task ends as if it had thrown
    /// the failure; if it was cancelled the frame task just ends.
    /// </summary>
    public static FrameWait Request(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        return new FrameWait(FrameWaitKind.Task, 0, task);
    }

    /// <summary>
    /// The result of a task a frame task waited for with <see cref="Request(Task)"/>: it has finished,
    /// so this never blocks; an unfinished task is refused rather than waited for on the frame thread.
    /// </summary>
    public static T ResultOf<T>(Task<T> finished)
    {
        ArgumentNullException.ThrowIfNull(finished);
        if (!finished.IsCompleted)
            throw new InvalidOperationException("the task has not finished: yield FrameWait.Request(task) before reading its result");
#pragma warning disable VSTHRD002 // Finished, checked above: reading it does not wait.
        return finished.GetAwaiter().GetResult();
#pragma warning restore VSTHRD002
    }

    /// <summary>Resumes once the request reports it is done.</summary>
    public static FrameWait Request(IFrameRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return new FrameWait(FrameWaitKind.Request, 0, request);
    }

    private static void CheckSeconds(float seconds)
    {
        if (!(seconds >= 0) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "must be a finite number of seconds, 0 or more");
    }
}
