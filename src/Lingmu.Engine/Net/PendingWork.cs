using Lingmu.Engine.Tasks;

namespace Lingmu.Engine.Net;

/// <summary>
/// Network work started at quit (the last uploads) that the runner lets finish after the frame
/// loop, for a bounded time, before the process ends. Used on the frame thread only.
/// </summary>
public sealed class PendingWork
{
    private readonly List<Task> _tasks = [];

    public int Count
    {
        get
        {
            _tasks.RemoveAll(t => t.IsCompleted);
            return _tasks.Count;
        }
    }

    public void Track(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (!task.IsCompleted)
            _tasks.Add(task);
    }

    /// <summary>
    /// Runs the continuations posted to <paramref name="context"/> until every tracked task has
    /// finished or <paramref name="timeout"/> has passed. True when nothing was left unfinished.
    /// </summary>
    public bool Drain(FrameSynchronizationContext context, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            while (true)
            {
                context.RunPending();
                if (Count == 0 && context.PendingCount == 0)
                    return true;
                if (DateTime.UtcNow >= deadline)
                    return false;
                Thread.Sleep(5);
            }
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
