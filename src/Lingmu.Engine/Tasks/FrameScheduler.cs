using Lingmu.Engine.Logging;
using Lingmu.Engine.Timing;

namespace Lingmu.Engine.Tasks;

/// <summary>
/// Frame tasks (coroutines yielding <see cref="FrameWait"/>) and repeating timers, advanced by
/// the host once a frame after the tweens. Waits and timers read the host's <see cref="GameClock"/>,
/// so scaled time follows the time scale and tests drive everything by stepping frames.
/// A task or timer that throws is logged and ended; the others carry on. One started with a
/// cancellation token (a component's <c>DestroyCancellationToken</c>) ends, without resuming, at the
/// first update after the token is cancelled. Everything runs on the frame thread.
/// </summary>
public sealed class FrameScheduler(GameClock time, GameLog log)
{
    /// <summary>Slack for comparing accumulated float frame times with wanted seconds.</summary>
    private const double Epsilon = 1e-6;

    private readonly List<FrameTask> _tasks = [];
    private readonly List<FrameTimer> _timers = [];
    private long _updates;

    public GameClock Time { get; } = time;

    /// <summary>Tasks and timers still running.</summary>
    public int RunningCount
    {
        get
        {
            var n = 0;
            foreach (var t in _tasks)
                if (t.IsRunning)
                    n++;
            foreach (var t in _timers)
                if (t.IsRunning)
                    n++;
            return n;
        }
    }

    /// <summary>
    /// Starts a coroutine: it runs at once up to its first wait, then resumes in the scheduler
    /// updates in which its waits end.
    /// </summary>
    /// <param name="cancellation">Ends the task when cancelled; an already cancelled one never runs the routine.</param>
    public FrameTask Run(IEnumerator<FrameWait> routine, string? name = null, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new FrameTask(routine, name, cancellation);
        if (cancellation.IsCancellationRequested)
        {
            Close(task);
            return task;
        }
        _tasks.Add(task);
        Step(task);
        return task;
    }

    /// <summary>
    /// Calls <paramref name="action"/> every <paramref name="interval"/> seconds, first one interval
    /// from now, <paramref name="repeat"/> times (-1: until cancelled). A frame longer than the
    /// interval makes up the missed calls, so the count over time stays right.
    /// </summary>
    /// <param name="cancellation">Stops the calls when cancelled.</param>
    public FrameTimer Every(float interval, Action action, int repeat = -1, bool ignoreTimeScale = false, CancellationToken cancellation = default)
    {
        if (!(interval > 0) || float.IsInfinity(interval))
            throw new ArgumentOutOfRangeException(nameof(interval), interval, "must be a finite number of seconds above 0");
        if (repeat is 0 or < -1)
            throw new ArgumentOutOfRangeException(nameof(repeat), repeat, "repeat must be -1 (forever) or 1 or more");
        ArgumentNullException.ThrowIfNull(action);
        var timer = new FrameTimer(action, interval, repeat, ignoreTimeScale, Now(ignoreTimeScale), cancellation);
        if (cancellation.IsCancellationRequested)
            timer.Cancel();
        else
            _timers.Add(timer);
        return timer;
    }

    /// <summary>Calls <paramref name="action"/> once, <paramref name="seconds"/> from now.</summary>
    public FrameTimer After(float seconds, Action action, bool ignoreTimeScale = false, CancellationToken cancellation = default) =>
        Every(seconds, action, 1, ignoreTimeScale, cancellation);

    /// <summary>Resumes tasks whose waits are over and fires due timers.</summary>
    public void Update()
    {
        _updates++;
        // Tasks and timers started during this update wait for the next one.
        var count = _tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var task = _tasks[i];
            if (!task.IsRunning)
                continue;
            if (task.Cancellation.IsCancellationRequested)
                Close(task);
            else if (Ready(task))
                Step(task);
        }
        count = _timers.Count;
        for (var i = 0; i < count; i++)
        {
            var timer = _timers[i];
            // A timer whose owner went stops at once, due or not, so the list lets go of it.
            if (timer.Cancellation.IsCancellationRequested)
                timer.Cancel();
            else
                Fire(timer);
        }
        _tasks.RemoveAll(t => !t.IsRunning);
        _timers.RemoveAll(t => !t.IsRunning);
    }

    /// <summary>Stops every task and cancels every timer.</summary>
    public void StopAll()
    {
        foreach (var t in _tasks.ToArray())
            if (!t.Stepping)
                Close(t);
            else
                t.Stop();
        foreach (var t in _timers)
            t.Cancel();
    }

    private double Now(bool unscaled) => unscaled ? Time.UnscaledTime : Time.Time;

    private bool Ready(FrameTask task)
    {
        if (task.WaitUpdate >= _updates)
            return false;
        var wait = task.Wait;
        switch (wait.Kind)
        {
            case FrameWaitKind.Frames:
                return Time.FrameCount - task.WaitFrame >= Math.Max(1, wait.Amount);
            case FrameWaitKind.Seconds:
                return Time.Time - task.WaitTime >= wait.Amount - Epsilon;
            case FrameWaitKind.UnscaledSeconds:
                return Time.UnscaledTime - task.WaitTime >= wait.Amount - Epsilon;
            case FrameWaitKind.Until:
                try
                {
                    return ((Func<bool>)wait.Target!)();
                }
                catch (Exception e)
                {
                    Fail(task, e);
                    return false;
                }
            case FrameWaitKind.Task:
                return ((Task)wait.Target!).IsCompleted;
            case FrameWaitKind.Request:
                try
                {
                    return ((IFrameRequest)wait.Target!).IsDone;
                }
                catch (Exception e)
                {
                    Fail(task, e);
                    return false;
                }
            default:
                return true;
        }
    }

    /// <summary>Runs the routine to its next wait.</summary>
    private void Step(FrameTask task)
    {
        if (task.Wait is { Kind: FrameWaitKind.Task, Target: Task { IsCompleted: true } awaited })
        {
            if (awaited.IsFaulted)
            {
                Fail(task, awaited.Exception!.InnerExceptions.Count == 1 ? awaited.Exception.InnerException! : awaited.Exception);
                return;
            }
            if (awaited.IsCanceled)
            {
                Close(task);
                return;
            }
        }
        bool more;
        task.Stepping = true;
        try
        {
            more = task.Routine.MoveNext();
        }
        catch (Exception e)
        {
            task.Stepping = false;
            Fail(task, e);
            return;
        }
        task.Stepping = false;
        if (!more || !task.IsRunning)
        {
            Close(task);
            return;
        }
        var wait = task.Routine.Current;
        task.Wait = wait;
        task.WaitUpdate = _updates;
        task.WaitFrame = Time.FrameCount;
        task.WaitTime = wait.Kind == FrameWaitKind.UnscaledSeconds ? Time.UnscaledTime : Time.Time;
    }

    private void Fire(FrameTimer timer)
    {
        var now = Now(timer.Unscaled);
        while (timer.IsRunning && now >= timer.NextDue - Epsilon)
        {
            if (timer.Cancellation.IsCancellationRequested)
            {
                timer.Cancel();
                break;
            }
            timer.NextDue += timer.Interval;
            timer.Fired++;
            if (timer.Remaining > 0 && --timer.Remaining == 0)
                timer.Cancel();
            try
            {
                timer.Action();
            }
            catch (Exception e)
            {
                timer.Cancel();
                log.Error($"timer failed: {e}");
            }
        }
    }

    private void Fail(FrameTask task, Exception e)
    {
        log.Error($"{Describe(task)} failed: {e}");
        Close(task);
    }

    /// <summary>Ends a task; a failing <c>finally</c> of the routine is logged like any failure.</summary>
    private void Close(FrameTask task)
    {
        try
        {
            task.Close();
        }
        catch (Exception e)
        {
            log.Error($"{Describe(task)} failed while ending: {e}");
        }
    }

    private static string Describe(FrameTask task) => task.Name is null ? "frame task" : $"frame task '{task.Name}'";
}
