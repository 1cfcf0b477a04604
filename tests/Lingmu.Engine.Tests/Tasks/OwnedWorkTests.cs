/*
 * Checks who ends asynchronous work: what a component starts through StartTask, Every, After or
 * Owned stops once its scene object is destroyed, and shutting down the host ends pending work
 * whether a component owns it or not. The constructor loads an empty scene, and StartWorker puts a
 * Worker into it and runs one frame so that Start launches the chosen kinds. A test then settles
 * the shared Work task by hand and reads Ran to learn what resumed.
 */
using Lingmu.Engine.Logging;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Tasks;
using Lingmu.Engine.Tests.Support;

namespace Lingmu.Engine.Tests.Tasks;

/// <summary>Work a component starts on the frame loop ends with it, and everything scheduled ends at quit.</summary>
public sealed class OwnedWorkTests : IDisposable
{
    private readonly TestHost _test = new();

    public OwnedWorkTests()
    {
        _test.Host.Scenes.Register(0, "test", _ => { });
        _test.Host.Scenes.LoadSceneNow(0);
    }

    public void Dispose() => _test.Dispose();

    private sealed class Worker : Component
    {
        /// <summary>
        /// Start reads this during the first frame, so it must be filled after AddComponent and
        /// before that frame runs.
        /// </summary>
        public string[] Kinds = [];
        public readonly TaskCompletionSource<int> Work = new();
        public readonly List<string> Ran = [];

        protected internal override void Start()
        {
            foreach (var kind in Kinds)
            {
                switch (kind)
                {
                    case "task": StartTask(Routine()); break;
                    case "every": Every(0.1f, () => Ran.Add("every")); break;
                    case "after": After(0.1f, () => Ran.Add("after")); break;
                    case "await": Await(); break;
                }
            }
        }

        private IEnumerator<FrameWait> Routine()
        {
            try
            {
                yield return FrameWait.Request(Work.Task);
                Ran.Add("task");
            }
            finally
            {
                // Reached on normal completion and also when a waiting routine is disposed, so
                // "task ended" without "task" means it was stopped early.
                Ran.Add("task ended");
            }
        }

        // async void on purpose: its exceptions reach the frame loop, which is what these tests watch.
#pragma warning disable VSTHRD100
        private async void Await()
#pragma warning restore VSTHRD100
        {
            // The line after this await is reached only if Work finishes while the component still
            // owns the wait.
            await Owned(Work.Task);
            Ran.Add("await");
        }
    }

    private Worker StartWorker(params string[] kinds)
    {
        var worker = _test.Host.Scenes.Active.CreateObject("worker").AddComponent<Worker>();
        worker.Kinds = kinds;
        _test.Frames(1);
        return worker;
    }

    [Theory]
    [InlineData("task", false)]
    [InlineData("task", true)]
    [InlineData("every", false)]
    [InlineData("every", true)]
    [InlineData("after", false)]
    [InlineData("after", true)]
    [InlineData("await", false)]
    [InlineData("await", true)]
    public void Work_a_component_started_goes_on_while_it_lives_and_never_resumes_once_it_is_destroyed(string kind, bool destroyed)
    {
        var worker = StartWorker(kind);
        if (destroyed)
            _test.Host.Scenes.Destroy(worker.SceneObject);

        // Completing Work after the destroy tempts the waiting kinds to resume; the 15 frames also
        // leave the 0.1 s timers time to fire.
        worker.Work.SetResult(1);
        _test.Frames(15);

        // Contains rather than equality, because a finished routine also adds "task ended" and a
        // repeating timer may fire more than once.
        Assert.Equal(!destroyed, worker.Ran.Contains(kind));
        Assert.Empty(_test.Log.Texts(LogLevel.Error));
        if (destroyed)
            Assert.Equal(0, _test.Host.Tasks.RunningCount);
    }

    [Fact]
    public void Work_cancelled_by_itself_while_its_owner_lives_is_still_reported()
    {
        var worker = StartWorker("await");
        // The cancellation comes from the work and not from the owner's end, so it must surface as
        // an error, whereas a destroyed owner leaves the error log empty.
        worker.Work.SetCanceled();
        _test.Frames(2);

        Assert.Empty(worker.Ran);
        Assert.Contains(_test.Log.Texts(LogLevel.Error), t => t.StartsWith("async continuation failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_destroyed_task_still_runs_its_cleanup()
    {
        var worker = StartWorker("task");
        _test.Host.Scenes.Destroy(worker.SceneObject);
        _test.Frames(1);

        Assert.Equal(["task ended"], worker.Ran);
    }

    [Fact]
    public void At_quit_owned_and_unowned_pending_work_is_cancelled()
    {
        var worker = StartWorker("task", "every", "after", "await");
        var unowned = new List<string>();
        _test.Host.Tasks.Run(Waiting(worker.Work.Task, unowned));
        _test.Host.Tasks.Every(0.1f, () => unowned.Add("timer"));

        _test.Host.Shutdown();
        // Set after the shutdown, so a wait that survived it would resume and add its name to one
        // of the two lists.
        worker.Work.SetResult(1);
        _test.Frames(15);

        Assert.True(worker.DestroyCancellationToken.IsCancellationRequested);
        Assert.True(_test.Host.QuitToken.IsCancellationRequested);
        // Only the routine's finally block leaves a trace; the two timers and the await end
        // without a word.
        Assert.Equal(["task ended"], worker.Ran);
        Assert.Empty(unowned);
        Assert.Equal(0, _test.Host.Tasks.RunningCount);
    }

    private static IEnumerator<FrameWait> Waiting(Task work, List<string> ran)
    {
        yield return FrameWait.Request(work);
        ran.Add("task");
    }
}
