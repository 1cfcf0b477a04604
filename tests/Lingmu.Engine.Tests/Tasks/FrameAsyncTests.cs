/*
 * Follows awaited work from a component's Start, through completion on a foreign thread, to its
 * continuation on the frame loop. A test adds a Loader, steps one frame so that it starts waiting,
 * completes the work from a worker thread and steps again. The last test checks where frame tasks
 * run within the host's frame.
 */
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Tasks;
using Lingmu.Engine.Tests.Support;

namespace Lingmu.Engine.Tests.Tasks;

/// <summary>Async code started by a component resumes on the frame loop, whichever thread finished the work.</summary>
public sealed class FrameAsyncTests : IDisposable
{
    private readonly TestHost _test = new();

    public FrameAsyncTests()
    {
        _test.Host.Scenes.Register(0, "test", _ => { });
        // An active scene must exist before AddLoader can create objects in it.
        _test.Host.Scenes.LoadSceneNow(0);
    }

    public void Dispose() => _test.Dispose();

    private sealed class Loader : Component
    {
        public Task<int>? Work;
        public int FrameThread;
        /// <summary>
        /// Stays null until the continuation has run, so it also shows whether it ran at all.
        /// </summary>
        public (int Thread, long Frame, bool OnFrameContext, int Value)? Resumed;
        public bool ThrowAfter;

        protected internal override void Start()
        {
            FrameThread = Environment.CurrentManagedThreadId;
            Load();
        }

        // Async void on purpose: what the frame loop does with such a method's failure is under test.
#pragma warning disable VSTHRD100
        private async void Load()
#pragma warning restore VSTHRD100
        {
            var value = await Work!;
            Resumed = (Environment.CurrentManagedThreadId, Host.Time.FrameCount, SynchronizationContext.Current is FrameSynchronizationContext, value);
            if (ThrowAfter)
                throw new InvalidOperationException("load result rejected");
        }
    }

    private Loader AddLoader(TaskCompletionSource<int> work, bool throwAfter = false)
    {
        var loader = _test.Host.Scenes.Active.CreateObject("loader").AddComponent<Loader>();
        // Set after the component is added, which works because Start waits for the next frame;
        // the await there needs Work to be present.
        loader.Work = work.Task;
        loader.ThrowAfter = throwAfter;
        return loader;
    }

    private static void CompleteOnAnotherThread(TaskCompletionSource<int> work, int value)
    {
        var worker = new Thread(() => work.SetResult(value));
        worker.Start();
        // Once the worker has ended, SetResult has returned and the continuation is already
        // queued, so the checks that follow don't race.
        worker.Join();
    }

    [Fact]
    public void A_continuation_of_work_finished_on_another_thread_runs_on_the_frame_thread_in_the_next_frame()
    {
        var work = new TaskCompletionSource<int>();
        var loader = AddLoader(work);
        _test.Frames(1);

        CompleteOnAnotherThread(work, 42);
        // Null here proves the continuation did not run inline on the worker that completed the
        // task.
        Assert.Null(loader.Resumed);
        Assert.Equal(1, _test.Host.SyncContext.PendingCount);

        _test.Frames(1);

        // Frame 1 ran Start and reached the await; the queued continuation ran in frame 2.
        Assert.Equal((loader.FrameThread, 2L, true, 42), loader.Resumed);
    }

    [Fact]
    public void A_failing_continuation_is_logged_and_the_others_posted_with_it_still_run()
    {
        var first = new TaskCompletionSource<int>();
        var second = new TaskCompletionSource<int>();
        var failing = AddLoader(first, throwAfter: true);
        var other = AddLoader(second);
        _test.Frames(1);

        CompleteOnAnotherThread(first, 1);
        _test.Frames(1);
        // Resumed is set before the throw, so this shows the continuation got as far as failing.
        Assert.NotNull(failing.Resumed);

        // An async void failure is itself posted: it now sits in the queue ahead of the other continuation.
        CompleteOnAnotherThread(second, 2);
        _test.Frames(1);

        Assert.Equal(2, other.Resumed?.Value);
        Assert.True(_test.Log.Contains("load result rejected"));
    }

    [Fact]
    public void The_host_runs_frame_tasks_after_tweens_and_logs_their_failures()
    {
        var order = new List<string>();
        var x = 0f;
        _test.Host.Tweens.To(() => x, v => { x = v; order.Add("tween"); }, 1f, 1f);
        _test.Host.Tasks.Run(Failing(order), "daily reset");

        _test.Frames(1);

        // One frame gives one entry from each. The task still logs its entry before throwing, so
        // the order is visible despite the failure.
        Assert.Equal(["tween", "task"], order);
        Assert.True(_test.Log.Contains("frame task 'daily reset' failed"));
    }

    private static IEnumerator<FrameWait> Failing(List<string> order)
    {
        yield return FrameWait.NextFrame;
        order.Add("task");
        throw new InvalidOperationException("reset failed");
    }
}
