/*
 * Checks how the clock turns frame time into fixed updates: scaled time adds up, each full step
 * gives one FixedUpdate, and the remainder is carried over up to a limit per frame. A Recorder
 * component notes the order of its callbacks and the DeltaTime it sees, while TestHost runs frames
 * of a chosen length.
 */
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Tests.Support;
using Lingmu.Engine.Timing;

namespace Lingmu.Engine.Tests.Scenes;

public sealed class FixedStepTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = [];
        public readonly List<float> Deltas = [];

        protected internal override void Start() => Calls.Add("start");

        protected internal override void FixedUpdate()
        {
            Calls.Add("fixed");
            // Inside a fixed update, DeltaTime must be the fixed step and not the length of the
            // frame.
            Deltas.Add(Host.Time.DeltaTime);
        }

        protected internal override void Update() => Calls.Add("update");
    }

    private static Recorder Add(TestHost t) => t.Host.Scenes.Active.CreateObject("r").AddComponent<Recorder>();

    [Theory]
    // frame seconds, frames, time scale, fixed step -> fixed updates
    [InlineData(1f / 60f, 60, 1f, 0.02f, 50)]
    [InlineData(1f / 60f, 60, 2f, 0.04f, 50)]
    [InlineData(1f / 60f, 60, 2f, 0.02f, 100)]
    [InlineData(0.05f, 4, 1f, 0.02f, 10)]
    [InlineData(1f / 60f, 60, 0f, 0.02f, 0)]
    public void Fixed_updates_come_from_the_scaled_time_that_passed(float dt, int frames, float scale, float step, int expected)
    {
        using var t = new TestHost();
        var r = Add(t);
        t.Host.Time.TimeScale = scale;
        t.Host.Time.FixedDeltaTime = step;

        t.Frames(frames, dt);

        // In the second row 60 frames of 1/60 s at scale 2 make 2 s, and 2 / 0.04 is 50. One step
        // fewer is allowed because float rounding can leave the sum just short of the last step.
        Assert.InRange(r.Calls.Count(c => c == "fixed"), expected - 1, expected);
        Assert.All(r.Deltas, d => Assert.Equal(step, d));
    }

    [Fact]
    public void Fixed_updates_run_after_start_and_before_update_and_a_stall_does_not_spiral()
    {
        using var t = new TestHost();
        var r = Add(t);
        // 0.045 s holds two steps of 0.02 s and leaves 0.005 s over.
        t.Frames(1, 0.045f);
        Assert.Equal(["start", "fixed", "fixed", "update"], r.Calls);

        r.Calls.Clear();
        t.Frames(1, 5f); // a five-second hang: 250 steps owed
        Assert.Equal(GameClock.MaxFixedStepsPerFrame, r.Calls.Count(c => c == "fixed"));
        // Steps beyond the limit are dropped and counted, not postponed.
        Assert.True(t.Host.Time.DroppedFixedSteps > 200);

        r.Calls.Clear();
        // A normal frame after the hang runs a single step, which shows that nothing of the
        // backlog is still owed.
        t.Frames(1, 0.02f);
        Assert.Equal(1, r.Calls.Count(c => c == "fixed"));
    }

    /// <summary>
    /// NaN has its own row because ordered comparisons with it are false, so a check for too small
    /// or too large alone would let it in.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(2f)]
    public void A_fixed_step_outside_its_range_is_refused_and_the_old_one_kept(float step)
    {
        using var t = new TestHost();
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Host.Time.FixedDeltaTime = step);
        Assert.Equal(GameClock.DefaultFixedDeltaTime, t.Host.Time.FixedDeltaTime);
    }
}
