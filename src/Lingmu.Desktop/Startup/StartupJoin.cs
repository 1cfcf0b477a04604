using Lingmu.Engine.Tasks;

namespace Lingmu.Desktop.Startup;

/// <summary>
/// The one place the desktop blocks on a task: start-up and shut-down take their background work's
/// results here, before the first frame or after the last (or on a worker of their own), where no
/// continuation waits for the blocked thread. Inside a frame it refuses: the frame thread never blocks.
/// </summary>
internal static class StartupJoin
{
    /// <summary>The task's result; rethrows what it threw.</summary>
    public static T Result<T>(Task<T> task)
    {
        CheckNotInFrame();
#pragma warning disable VSTHRD002 // Outside the frame loop, checked above: nothing this thread runs is waited for.
        return task.GetAwaiter().GetResult();
#pragma warning restore VSTHRD002
    }

    /// <summary>True when the task finished within the limit; a failure is thrown as an <see cref="AggregateException"/>.</summary>
    public static bool Wait(Task task, TimeSpan limit)
    {
        CheckNotInFrame();
#pragma warning disable VSTHRD002 // As above.
        return task.Wait(limit);
#pragma warning restore VSTHRD002
    }

    private static void CheckNotInFrame()
    {
        if (SynchronizationContext.Current is FrameSynchronizationContext)
            throw new InvalidOperationException("a start-up join ran inside a frame: the frame thread must not block on a task");
    }
}
