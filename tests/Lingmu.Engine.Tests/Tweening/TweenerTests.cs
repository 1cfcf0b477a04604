/*
 * Exercises the tweener without a host: values and end points, delays, loops, ids, stale handles,
 * time scaling, and callbacks or setters that kill, create or throw. Tests build tweens over
 * _value or local variables, advance them with Step, and compare the value with the events that
 * Logged collects. Steps are mostly 0.25 s, which floats hold exactly, so results can be compared
 * for equality. Tweens move only inside Update, apart from an explicit kill or completion.
 */
using Lingmu.Engine.Tweening;

namespace Lingmu.Engine.Tests.Tweening;

/// <summary>Getter/setter tweens on a bare tweener, stepped by exact binary fractions of a second.</summary>
public sealed class TweenerTests
{
    private readonly Tweener _tweens = new();
    private readonly List<string> _events = [];
    private float _value;

    /// <summary>
    /// Without a separate unscaled step both clocks advance by dt, as they do at a time scale of 1.
    /// </summary>
    private void Step(int frames, float dt = 0.25f, float? unscaled = null)
    {
        for (var i = 0; i < frames; i++)
            _tweens.Update(dt, unscaled ?? dt);
    }

    /// <summary>
    /// Sets no ease, so a test that needs straight-line values has to add SetEase(Ease.Linear).
    /// </summary>
    private Tween FloatTo(float end, float duration) => _tweens.To(() => _value, v => _value = v, end, duration);

    private Tween Logged(Tween tween, string name) =>
        tween.OnStart(() => _events.Add(name + ".start"))
            .OnComplete(() => _events.Add(name + ".complete"))
            .OnKill(() => _events.Add(name + ".kill"));

    [Fact]
    public void A_tween_lands_exactly_on_its_end_value_and_calls_start_complete_kill_once_in_order()
    {
        var tween = Logged(FloatTo(10f, 1f).SetEase(Ease.InOutSine), "t");

        Step(1, 1f / 60f);
        Assert.Equal(["t.start"], _events);
        Assert.InRange(_value, 0f, 0.1f);

        Step(59, 1f / 60f);
        // Five spare frames make up for rounding in sixty summed steps of 1/60 and would expose a
        // callback that fires again.
        Step(5, 1f / 60f);

        Assert.Equal(10f, _value);
        Assert.Equal(["t.start", "t.complete", "t.kill"], _events);
        Assert.False(tween.IsActive);
        Assert.Equal(0, _tweens.ActiveCount);
    }

    [Fact]
    public void Double_and_int_tweens_reach_their_ends_and_ints_round_half_away_from_zero()
    {
        var d = 0.0;
        var n = 0;
        // Keeps every write, so the repeated 2 shows that the setter is called even when the
        // rounded value has not changed.
        var seen = new List<int>();
        // A third has no exact float form, so exact equality at the end shows that the target is
        // not narrowed to float on the way.
        _tweens.To(() => d, v => d = v, 1.0 / 3.0, 1f);
        _tweens.To(() => n, v => { n = v; seen.Add(v); }, 3, 1f).SetEase(Ease.Linear);

        Step(4);

        Assert.Equal(1.0 / 3.0, d);
        // 0.75, 1.5, 2.25, 3 rounded
        Assert.Equal([1, 2, 2, 3], seen);
    }

    [Fact]
    public void The_default_ease_is_out_quad()
    {
        FloatTo(10f, 1f);
        Step(2);
        // Halfway through, OutQuad gives 1 - 0.5² = 0.75 of the distance to 10.
        Assert.Equal(7.5f, _value);
    }

    [Fact]
    public void A_delayed_tween_waits_then_reads_its_start_value_when_the_delay_ends()
    {
        Logged(FloatTo(10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f), "t");

        Step(1);
        Assert.Empty(_events);
        Assert.Equal(0f, _value);

        // Changed while the delay is still running; had the start been read at creation, the final
        // check would see 2.5 and not 7.
        _value = 6f;
        Step(2);
        Assert.Equal(["t.start"], _events);
        // 0.25 s into the tween from 6 to 10
        Assert.Equal(7f, _value);
    }

    /// <summary>
    /// Frames are quarter seconds and a round lasts one second. Five frames are 0.25 s into round
    /// two: 2.5 when restarted, 7.5 when running back. A yoyo ends at 10 after an odd number of
    /// rounds and at 0 after an even one, and -1 loops without end.
    /// </summary>
    [Theory]
    [InlineData(2, LoopType.Restart, 5, 2.5f, true)]
    [InlineData(2, LoopType.Restart, 8, 10f, false)]
    [InlineData(2, LoopType.Yoyo, 5, 7.5f, true)]
    [InlineData(2, LoopType.Yoyo, 8, 0f, false)]
    [InlineData(3, LoopType.Yoyo, 12, 10f, false)]
    [InlineData(-1, LoopType.Restart, 41, 2.5f, true)]
    [InlineData(-1, LoopType.Yoyo, 13, 7.5f, true)]
    public void Loops_restart_or_run_back_and_end_where_the_last_round_ends(int loops, LoopType type, int frames, float expected, bool stillActive)
    {
        var completes = 0;
        var tween = FloatTo(10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completes++);

        Step(frames);

        Assert.Equal(expected, _value);
        Assert.Equal(stillActive, tween.IsActive);
        // Completion is reported once after the last round, not after each round, and an endless
        // tween has none to report.
        Assert.Equal(stillActive ? 0 : 1, completes);
    }

    [Fact]
    public void A_frame_longer_than_the_whole_tween_still_writes_the_end_and_fires_every_callback()
    {
        Logged(FloatTo(10f, 1f).SetDelay(2f).SetLoops(3, LoopType.Restart), "t");

        // The single step of 100 s swallows the 2 s delay and three rounds of 1 s together.
        Step(1, 100f);

        Assert.Equal(10f, _value);
        Assert.Equal(["t.start", "t.complete", "t.kill"], _events);
    }

    [Theory]
    [InlineData(false, 2.5f, "a.kill")]
    [InlineData(true, 10f, "a.complete,a.kill")]
    public void Killing_by_id_stops_only_the_tweens_with_that_id(bool complete, float expectedA, string expectedEvents)
    {
        var other = 0f;
        var b = 0f;
        Logged(FloatTo(10f, 1f).SetEase(Ease.Linear).SetId("hud"), "a");
        _tweens.To(() => b, v => b = v, 10f, 1f).SetEase(Ease.Linear).SetId("hud");
        _tweens.To(() => other, v => other = v, 10f, 1f).SetEase(Ease.Linear).SetId("world");
        Step(1);
        // Drops "a.start", leaving only what the kill itself raises.
        _events.Clear();

        // Without complete the value stays where the one frame left it, at 2.5; with it the tween
        // jumps to 10 and reports completion before the kill.
        var killed = _tweens.Kill("hud", complete);
        Step(1);

        Assert.Equal(2, killed);
        Assert.Equal(expectedA, _value);
        Assert.Equal(expectedEvents.Split(','), _events);
        // The tween with the other id has had both frames: 10 · 0.5 = 5.
        Assert.Equal(5f, other);
        Assert.False(_tweens.IsTweening("hud"));
        Assert.True(_tweens.IsTweening("world"));
        Assert.Equal(0, _tweens.Kill("hud"));
        Assert.Equal(0, _tweens.Kill("never used"));
    }

    [Fact]
    public void A_handle_kept_after_its_tween_died_does_not_reach_the_tween_that_reuses_it()
    {
        var stale = FloatTo(1f, 0.25f);
        Step(1);
        Assert.False(stale.IsActive);

        var b = 0f;
        // Created after the first tween has died, so it may take over the slot that the stale
        // handle still points at.
        var fresh = _tweens.To(() => b, v => b = v, 10f, 1f).SetEase(Ease.Linear);
        var staleCalls = 0;
        // Setters on a dead handle do nothing and still return a handle, so a chain on one does
        // not throw.
        stale.SetId("stale").OnComplete(() => staleCalls++).OnKill(() => staleCalls++).SetEase(Ease.OutBounce);

        Assert.False(stale.Kill());
        Assert.False(_tweens.Kill(stale));
        Assert.False(stale.Complete());
        Step(4);

        Assert.Equal(10f, b);
        // The fresh tween has completed by now, so a callback attached to it through the stale
        // handle would have been counted.
        Assert.Equal(0, staleCalls);
        Assert.False(fresh.IsActive);
        Assert.Equal(0, _tweens.Kill("stale"));
    }

    [Fact]
    public void Scaled_time_0_holds_scaled_tweens_while_unscaled_ones_and_delayed_calls_run()
    {
        var held = 0f;
        var calls = new List<string>();
        _tweens.To(() => held, v => held = v, 10f, 1f);
        FloatTo(10f, 1f).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale: true);
        _tweens.DelayedCall(0.5f, () => calls.Add("scaled"));
        _tweens.DelayedCall(0.5f, () => calls.Add("unscaled"), ignoreTimeScale: true);

        Step(1, dt: 0f, unscaled: 0.25f);
        Assert.Empty(calls);
        Step(1, dt: 0f, unscaled: 0.25f);

        Assert.Equal(["unscaled"], calls);
        Assert.Equal(0f, held);
        Assert.Equal(5f, _value);
        // The held tween, the unscaled float tween at its halfway point and the scaled delayed
        // call remain; the unscaled call is gone once it has run.
        Assert.Equal(3, _tweens.ActiveCount);
    }

    [Fact]
    public void Callbacks_may_kill_or_create_tweens_including_their_own()
    {
        var second = 0f;
        // Assigned first because the lambda below captures the variable before the chain that
        // fills it has returned.
        Tween self = default;
        self = FloatTo(10f, 1f).SetEase(Ease.Linear).OnStart(() =>
        {
            self.Kill();
            _tweens.To(() => second, v => second = v, 4f, 0.5f).SetEase(Ease.Linear);
        }).OnKill(() => _events.Add("killed"));

        Step(1);
        // OnStart comes before the first write, so a tween killed there leaves its target
        // untouched.
        Assert.Equal(0f, _value);
        Assert.Equal(["killed"], _events);
        // A tween created during an update gets its first step in the next one, where 0.25 of 0.5
        // s gives 2.
        Assert.Equal(0f, second);

        Step(1);
        Assert.Equal(2f, second);
    }

    [Fact]
    public void A_throwing_callback_kills_nothing_else_and_goes_to_the_handler_or_is_rethrown_after_the_update()
    {
        var other = 0f;
        FloatTo(1f, 0.25f).OnComplete(() => throw new InvalidOperationException("boom"));
        _tweens.To(() => other, v => other = v, 10f, 1f).SetEase(Ease.Linear);

        // With no handler attached the exception leaves Update only after the other tweens have
        // moved, hence the 2.5 below.
        var error = Assert.Throws<InvalidOperationException>(() => Step(1));
        Assert.Equal("boom", error.Message);
        Assert.Equal(2.5f, other);

        var reported = new List<Exception>();
        // Once a handler listens, the exception goes to it and the next Step returns normally.
        _tweens.UnhandledException += reported.Add;
        FloatTo(1f, 0.25f).OnStart(() => throw new FormatException());
        Step(1);
        Assert.IsType<FormatException>(Assert.Single(reported));
        Assert.Equal(5f, other);
    }

    // A linear tween 0 → 10 over 1 s, stepped by 0.25 s; on its second write (2.5 → 5, a frame in
    // the middle) its setter kills it, completes it or throws. Each row: what the setter does, the
    // value left, the events, and what a tween beside it shows after two more frames.
    [Theory]
    [InlineData("kill", 5f, "kill")]
    [InlineData("complete", 10f, "complete kill")]
    [InlineData("throw", 5f, "error kill")]
    public void A_setter_may_end_its_own_tween_in_the_middle_and_the_tweens_beside_it_run_on(string act, float value, string events)
    {
        var other = 0f;
        var writes = 0;
        Tween self = default;
        // Records the thrown exception in the event list and keeps it from escaping Step.
        _tweens.UnhandledException += _ => _events.Add("error");
        self = _tweens.To(() => _value, v =>
        {
            _value = v;
            // Only the second write acts. Completing writes the end value through this same
            // setter, and that third call must pass without completing again.
            if (++writes != 2)
                return;
            switch (act)
            {
                case "kill": self.Kill(); break;
                case "complete": self.Complete(); break;
                case "throw": throw new InvalidOperationException("setter failed");
            }
        }, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => _events.Add("complete")).OnKill(() => _events.Add("kill"));
        _tweens.To(() => other, v => other = v, 8f, 1f).SetEase(Ease.Linear);

        Step(2);
        Assert.Equal(value, _value);
        Assert.Equal(events, string.Join(' ', _events));
        Assert.False(self.IsActive);
        // Only the tween beside it is left, so the ended one was removed within the same update.
        Assert.Equal(1, _tweens.ActiveCount);

        Step(2);
        Assert.Equal(value, _value);
        Assert.Equal(8f, other);
        Assert.Equal(0, _tweens.ActiveCount);
    }

    [Fact]
    public void An_ease_set_on_a_running_tween_shapes_it_from_the_next_frame()
    {
        var tween = FloatTo(10f, 1f).SetEase(Ease.Linear);
        Step(2);
        Assert.Equal(5f, _value);

        tween.SetEase(Ease.OutQuad);
        Step(1);
        // The new ease is applied to the time already elapsed: at 0.75 OutQuad gives 1 - 0.25² =
        // 0.9375, with no restart from 5.
        Assert.Equal(9.375f, _value);
    }

    [Fact]
    public void Setting_timing_on_a_playing_tween_is_refused()
    {
        var tween = FloatTo(1f, 1f);
        // One frame sets the tween playing, after which its delay is fixed; a negative duration
        // and a loop count of 0 are refused straight away.
        Step(1);
        Assert.Throws<InvalidOperationException>(() => tween.SetDelay(1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => FloatTo(1f, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => FloatTo(1f, 1f).SetLoops(0));
    }
}
