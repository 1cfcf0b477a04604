/*
 * Checks how a sequence lays tweens, intervals and callbacks on one timeline, loops them, and
 * takes over the life of its steps. Step advances a bare tweener in quarter seconds and counts
 * frames, and Mark stamps each event with that count, so the expected lists state both the order
 * and the moment of every callback.
 */
using Lingmu.Engine.Tweening;

namespace Lingmu.Engine.Tests.Tweening;

public sealed class SequenceTests
{
    private readonly Tweener _tweens = new();
    private readonly List<string> _events = [];
    private int _frame;

    private void Step(int frames, float dt = 0.25f)
    {
        for (var i = 0; i < frames; i++)
        {
            // Counted before the update, so events raised during the first update carry the number
            // 1.
            _frame++;
            _tweens.Update(dt, dt);
        }
    }

    private Action Mark(string name) => () => _events.Add($"{_frame}:{name}");

    private Tween Part(string name, Func<float> get, Action<float> set, float end, float duration) =>
        _tweens.To(get, set, end, duration).SetEase(Ease.Linear).OnStart(Mark(name + ".start")).OnComplete(Mark(name + ".complete"));

    [Fact]
    public void Steps_play_in_timeline_order_with_intervals_joins_and_callbacks()
    {
        float a = 0, b = 0, c = 0;
        var sequence = _tweens.Sequence()
            .Append(Part("a", () => a, v => a = v, 1f, 1f))
            .AppendInterval(0.5f)
            .AppendCallback(Mark("callback"))
            .Append(Part("b", () => b, v => b = v, 1f, 1f))
            .Join(Part("c", () => c, v => c = v, 1f, 0.5f))
            .InsertCallback(0.25f, Mark("inserted"))
            .OnStart(Mark("seq.start"))
            .OnComplete(Mark("seq.complete"))
            .OnKill(Mark("seq.kill"));
        // 1 + 0.5 + 1 s. The joined c starts with b at 1.5 s and ends at 2 s, inside b's run, so
        // it adds nothing.
        Assert.Equal(2.5f, sequence.Duration);

        Step(7);
        // 1.75 s in: b and c are a quarter second into their run
        Assert.Equal((1f, 0.25f, 0.5f), (a, b, c));

        // The sequence ends on frame 10; the seven frames after it would reveal a callback that
        // fires twice.
        Step(10);
        // A frame number is the timeline position divided by 0.25 s: the callback at 1.5 s falls
        // on frame 6, c ends at 2 s on frame 8.
        Assert.Equal(
            [
                "1:seq.start", "1:a.start", "1:inserted", "4:a.complete", "6:callback",
                "6:b.start", "6:c.start", "8:c.complete", "10:b.complete", "10:seq.complete", "10:seq.kill",
            ],
            _events);
        Assert.Equal((1f, 1f, 1f), (a, b, c));
        Assert.False(sequence.IsActive);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2f)]
    [InlineData(LoopType.Yoyo, 0f)]
    public void A_looping_sequence_replays_its_steps_and_callbacks_each_round(LoopType type, float expectedEnd)
    {
        var x = 0f;
        _tweens.Sequence()
            .Append(_tweens.To(() => x, v => x = v, 2f, 0.5f).SetEase(Ease.Linear))
            .InsertCallback(0.25f, Mark("cb"))
            .SetLoops(2, type);

        Step(1);
        Assert.Equal(1f, x);
        Step(2);
        // 0.25 s into round two: forward again from the start, or back from the end
        Assert.Equal(1f, x);
        Step(3);

        Assert.Equal(expectedEnd, x);
        // The callback sits in the middle of a 0.5 s round, so forward and backward rounds both
        // reach it on their first frame.
        Assert.Equal(["1:cb", "3:cb"], _events);
    }

    [Fact]
    public void Killing_a_sequence_kills_its_steps_and_stops_their_writes()
    {
        var x = 0f;
        var step = _tweens.To(() => x, v => x = v, 4f, 1f).SetEase(Ease.Linear).OnKill(Mark("step.kill"));
        var sequence = _tweens.Sequence().Append(step).SetId("intro");

        Step(1);
        // A placed step belongs to its sequence and cannot be killed alone; it dies with the
        // sequence below.
        Assert.Throws<InvalidOperationException>(() => step.Kill());
        // The count covers the sequence only, not the step that goes down with it.
        Assert.Equal(1, _tweens.Kill("intro"));
        Step(2);

        Assert.Equal(1f, x);
        Assert.False(step.IsActive);
        Assert.False(sequence.IsActive);
        Assert.Equal(["1:step.kill"], _events);
    }

    [Fact]
    public void A_sequence_refuses_content_it_cannot_place()
    {
        var x = 0f;
        var placed = _tweens.To(() => x, v => x = v, 1f, 1f);
        var sequence = _tweens.Sequence().Append(placed);

        Assert.Throws<ArgumentException>(() => _tweens.Sequence().Append(placed));
        // An endless step has no length, so nothing could be placed after it.
        Assert.Throws<ArgumentException>(() => _tweens.Sequence().Append(_tweens.To(() => x, v => x = v, 1f, 1f).SetLoops(-1)));
        Assert.Throws<InvalidOperationException>(() => placed.SetDelay(1f));
        // One frame sets the sequence playing, and from then on its timeline is closed to
        // additions.
        Step(1);
        Assert.Throws<InvalidOperationException>(() => sequence.AppendInterval(1f));
    }
}
