/*
 * Drives the frame scheduler by hand to pin down when waits, tasks and timers run. Frames advances
 * the clock and then updates the scheduler, and small iterators record each resumption in a list
 * or in the shared event log. Tests compare those records with exact frame numbers and orders.
 * Failures must end only the task or timer that raised them and leave one logged error.
 */
using Lingmu.Engine.Logging;
using Lingmu.Engine.Tasks;
using Lingmu.Engine.Timing;

namespace Lingmu.Engine.Tests.Tasks;

/// <summary>A scheduler on its own clock, stepped the way the host steps it: begin the frame, then update.</summary>
public sealed class FrameSchedulerTests
{
    private readonly GameClock _clock = new();
    private readonly MemoryLogSink _log = new();
    private readonly FrameScheduler _scheduler;
    private readonly List<string> _events = [];

    public FrameSchedulerTests()
    {
        var log = new GameLog();
        log.AddSink(_log);
        _scheduler = new FrameScheduler(_clock, log);
    }

    /// <summary>
    /// The default step of 0.125 is exact in binary, so sums such as four steps to 0.5 carry no
    /// rounding error.
    /// </summary>
    private void Frames(int count, float dt = 0.125f)
    {
        for (var i = 0; i < count; i++)
        {
            // The clock goes first so that the update sees this frame's number and elapsed time;
            // the first frame is number 1.
            _clock.BeginFrame(dt);
            _scheduler.Update();
        }
    }

    private IEnumerator<FrameWait> Waiting(FrameWait wait, List<long> resumedAt)
    {
        yield return wait;
        resumedAt.Add(_clock.FrameCount);
    }

    [Theory]
    [InlineData("frames", 1, 1f, 1)]
    [InlineData("frames", 3, 1f, 3)]
    [InlineData("next", 0, 1f, 1)]
    [InlineData("default", 0, 1f, 1)]
    [InlineData("seconds", 0.5f, 1f, 4)]
    [InlineData("seconds", 0.5f, 0.5f, 8)]
    [InlineData("seconds", 0f, 1f, 1)]
    [InlineData("seconds", 0.5f, 0f, -1)]
    [InlineData("unscaled", 0.5f, 0f, 4)]
    [InlineData("unscaled", 0.5f, 3f, 4)]
    public void Waits_resume_in_the_frame_they_end(string kind, float amount, float timeScale, long expectedFrame)
    {
        // Half a second takes 4 frames at normal speed and 8 at half speed, where each frame adds
        // 0.0625. At scale 0 scaled time stands still and the wait never ends, while the unscaled
        // wait still takes 4. Even a zero or default wait lasts until the next frame.
        var wait = kind switch
        {
            "frames" => FrameWait.Frames((int)amount),
            "next" => FrameWait.NextFrame,
            "seconds" => FrameWait.Seconds(amount),
            "unscaled" => FrameWait.UnscaledSeconds(amount),
            _ => default,
        };
        _clock.TimeScale = timeScale;
        var resumedAt = new List<long>();
        _scheduler.Run(Waiting(wait, resumedAt));

        Frames(20);

        // A negative expectation means the wait must not have ended within the 20 frames.
        Assert.Equal(expectedFrame < 0 ? [] : [expectedFrame], resumedAt);
    }

    [Fact]
    public void Until_is_checked_once_a_frame_from_the_next_frame_on()
    {
        var checks = 0;
        var open = true;
        var resumedAt = new List<long>();
        _scheduler.Run(Waiting(FrameWait.Until(() => { checks++; return open && _clock.FrameCount >= 3; }), resumedAt));

        Assert.Equal(0, checks);
        Frames(5);

        Assert.Equal([3L], resumedAt);
        // The condition fails in frames 1 and 2 and holds in frame 3. Two more frames pass without
        // a check, since the wait is over.
        Assert.Equal(3, checks);
    }

    [Fact]
    public void Requests_resume_once_done_and_a_failed_task_ends_the_routine_with_a_logged_error()
    {
        var request = new Flag();
        var done = new TaskCompletionSource();
        var failing = new TaskCompletionSource();
        var after = new List<string>();
        _scheduler.Run(Waits(FrameWait.Request(request), "request", after));
        _scheduler.Run(Waits(FrameWait.Request(done.Task), "task", after));
        var failed = _scheduler.Run(Waits(FrameWait.Request(failing.Task), "failing", after), "loader");

        // Two frames with nothing finished: had any wait ended early, its name would come out of
        // order or the failing one would appear.
        Frames(2);
        request.IsDone = true;
        done.SetResult();
        failing.SetException(new IOException("disk gone"));
        Frames(1);

        // The name "failing" is absent because the routine is ended at its wait and not resumed
        // past it.
        Assert.Equal(["request", "task"], after);
        Assert.False(failed.IsRunning);
        Assert.Contains(_log.Texts(LogLevel.Error), t => t.Contains("frame task 'loader' failed") && t.Contains("disk gone"));
    }

    private static IEnumerator<FrameWait> Waits(FrameWait wait, string name, List<string> after)
    {
        yield return wait;
        after.Add(name);
    }

    private sealed class Flag : IFrameRequest
    {
        public bool IsDone { get; set; }
    }

    [Fact]
    public void A_throwing_task_is_logged_and_ended_while_the_others_carry_on()
    {
        var bad = _scheduler.Run(Throws(), "bad");
        var good = _scheduler.Run(Counts("good"));

        Frames(3);

        Assert.False(bad.IsRunning);
        Assert.True(good.IsRunning);
        // The bad task started first, so in frame 1 its cleanup precedes the first "good"; the
        // other task then counts once in each of the three frames.
        Assert.Equal(["bad.cleanup", "good", "good", "good"], _events.Where(e => e != "bad.step").ToList());
        var error = Assert.Single(_log.Texts(LogLevel.Error));
        Assert.Contains("frame task 'bad' failed", error);
        Assert.Contains("quest table missing", error);
    }

    private IEnumerator<FrameWait> Throws()
    {
        try
        {
            _events.Add("bad.step");
            yield return FrameWait.NextFrame;
            throw new KeyNotFoundException("quest table missing");
        }
        finally
        {
            _events.Add("bad.cleanup");
        }
    }

    private IEnumerator<FrameWait> Counts(string name)
    {
        while (true)
        {
            yield return FrameWait.NextFrame;
            _events.Add(name);
        }
    }

    [Fact]
    public void Stopping_a_task_runs_its_cleanup_and_it_never_resumes_even_when_it_stops_itself()
    {
        var outside = _scheduler.Run(Counted("outside"));
        // The routine needs its own handle, which exists only after Run returns. The lambda reads
        // it late, in frame 2, when it has been assigned.
        FrameTask self = null!;
        self = _scheduler.Run(StopsItself(() => self));

        Frames(1);
        outside.Stop();
        Frames(3);

        // Both take a step in frame 1. The outer stop cleans up the first before frame 2, where
        // the second stops itself.
        Assert.Equal(["outside.step", "self.step", "outside.cleanup", "self.cleanup"], _events);
        Assert.False(self.IsRunning);
        Assert.Equal(0, _scheduler.RunningCount);
    }

    private IEnumerator<FrameWait> Counted(string name)
    {
        try
        {
            yield return FrameWait.NextFrame;
            _events.Add(name + ".step");
            yield return FrameWait.NextFrame;
            _events.Add(name + ".never");
        }
        finally
        {
            _events.Add(name + ".cleanup");
        }
    }

    private IEnumerator<FrameWait> StopsItself(Func<FrameTask> self)
    {
        try
        {
            yield return FrameWait.NextFrame;
            _events.Add("self.step");
            yield return FrameWait.NextFrame;
            // An iterator can't be disposed while its own code is running, so execution goes on to
            // the next yield and the cleanup follows from there.
            self().Stop();
            yield return FrameWait.NextFrame;
            _events.Add("self.never");
        }
        finally
        {
            _events.Add("self.cleanup");
        }
    }

    [Theory]
    [InlineData(0.25f, 3, 0.125f, 10, 3)]
    [InlineData(0.25f, -1, 0.125f, 10, 5)]
    [InlineData(0.25f, 10, 1f, 1, 4)] // a long frame makes up the missed calls
    [InlineData(1f / 60f, -1, 1f / 60f, 60, 60)] // float frame times do not drift past a due call
    public void Timers_fire_once_per_interval_up_to_their_repeat_count(float interval, int repeat, float dt, int frames, int expected)
    {
        var calls = 0;
        // A repeat count of -1 means no limit. At 0.25 s and 0.125 s frames a call falls due every
        // second frame: 10 frames allow 5, and a count of 3 is used up by frame 6.
        var timer = _scheduler.Every(interval, () => calls++, repeat);

        Frames(frames, dt);

        Assert.Equal(expected, calls);
        Assert.Equal(expected, timer.Fired);
        // A limited timer ends with its last call. The long-frame case has made only 4 of its 10
        // calls, so it is still running.
        Assert.Equal(repeat < 0 || expected < repeat, timer.IsRunning);
    }

    [Fact]
    public void A_cancelled_or_failing_timer_stops_and_the_others_keep_firing()
    {
        var ticks = new List<long>();
        FrameTimer self = null!;
        self = _scheduler.Every(0.125f, () =>
        {
            ticks.Add(_clock.FrameCount);
            // Cancels from inside the callback, on the second call of the same frame.
            if (ticks.Count == 2)
                self.Cancel();
        });
        var outside = _scheduler.Every(0.125f, () => _events.Add("outside"));
        var failing = _scheduler.Every(0.125f, () => throw new InvalidOperationException("tick broke"));
        var unscaled = _scheduler.After(0.25f, () => _events.Add("unscaled"), ignoreTimeScale: true);
        // Doubled speed makes each frame 0.25 scaled seconds, so the 0.125 s timers fall due twice
        // per frame. The unscaled timer ignores this and is due in frame 2.
        _clock.TimeScale = 2f;

        Frames(1);
        outside.Cancel();
        Frames(3);

        // Both ticks belong to frame 1, and the cancelled timer adds none in the three frames
        // after it.
        Assert.Equal([1L, 1L], ticks);
        Assert.Equal(["outside", "outside", "unscaled"], _events);
        Assert.False(failing.IsRunning);
        Assert.False(unscaled.IsRunning);
        // A second call was due in the same frame, yet only one error is logged: the first
        // exception ended the timer.
        Assert.Contains("tick broke", Assert.Single(_log.Texts(LogLevel.Error)));
    }
}
