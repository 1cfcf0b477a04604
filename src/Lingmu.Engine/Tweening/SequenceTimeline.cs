namespace Lingmu.Engine.Tweening;

/// <summary>
/// The steps of one sequence (nested tweens and callbacks placed at times) and its playhead.
/// The sequence's own <see cref="TweenCore"/> keeps its timing (delay, rounds, loop type, ease)
/// and brings it to a time; this moves the playhead there, round by round, playing the steps on
/// the way. Pooled with its core and reused by the next sequence that core becomes.
/// </summary>
internal sealed class SequenceTimeline(TweenCore sequence)
{
    /// <summary>A looping sequence plays at most this many rounds in one step; the rest are skipped.</summary>
    private const int MaxRoundsPerStep = 1000;

    private const double Epsilon = TweenCore.Epsilon;

    private SequenceItem[] _items = [];

    public int Count { get; private set; }

    /// <summary>Where the step added last starts (<c>Join</c> places the next one there).</summary>
    public double LastStart { get; private set; }

    /// <summary>The playing position, rounds unrolled: round k covers k*D..(k+1)*D.</summary>
    private double _position;

    /// <summary>Steps right at the playhead still fire on the next move (after a start, a rewind or a silent move).</summary>
    private bool _fresh;

    /// <summary>The nested tween of step <paramref name="i"/>, or null for a callback.</summary>
    public TweenCore? TweenAt(int i) => _items[i].Tween;

    public void Add(double start, double span, TweenCore? tween, Action? callback)
    {
        if (Count == _items.Length)
            Array.Resize(ref _items, Math.Max(4, _items.Length * 2));
        _items[Count++] = new SequenceItem { Start = start, Span = span, Tween = tween, Callback = callback };
        LastStart = start;
        sequence.Duration = Math.Max(sequence.Duration, start + span);
    }

    /// <summary>The sequence starts: its steps sorted by time (stable), the playhead at the beginning.</summary>
    public void Begin()
    {
        for (var i = 1; i < Count; i++)
        {
            var item = _items[i];
            var j = i - 1;
            while (j >= 0 && _items[j].Start > item.Start)
            {
                _items[j + 1] = _items[j];
                j--;
            }
            _items[j + 1] = item;
        }
        _position = 0;
        _fresh = true;
    }

    /// <summary>Quietly back before the start: every step rewound, the playhead at the beginning.</summary>
    public void Rewind()
    {
        RewindItems();
        _position = 0;
        _fresh = true;
    }

    /// <summary>Empties the timeline for the pool.</summary>
    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
        LastStart = 0;
        _position = 0;
        _fresh = false;
    }

    /// <summary>
    /// Moves the playhead to <paramref name="target"/>, playing every round in between so
    /// callbacks of skipped-over rounds still fire.
    /// </summary>
    public void Move(TweenCore root, double target, bool callbacks)
    {
        var d = sequence.Duration;
        var loops = sequence.Loops;
        var fresh = _fresh;
        _fresh = false;
        var restart = sequence.LoopType == LoopType.Restart;
        if (d <= 0)
        {
            // Instant content: a finite sequence plays all its rounds at once, an endless one a round per step.
            var rounds = loops < 0 ? 1 : loops;
            for (var i = 0; i < rounds; i++)
            {
                if (i > 0)
                    RewindItems();
                Play(root, 0, 0, true, callbacks);
                if (root.Aborted)
                    return;
            }
        }
        else if (target >= _position)
        {
            var from = _position;
            var k0 = RoundOf(from);
            var k1 = RoundOf(target);
            if (k1 - k0 > MaxRoundsPerStep)
            {
                k0 = k1 - MaxRoundsPerStep;
                from = k0 * d;
                fresh = true;
                if (restart || (k0 & 1) == 0)
                    RewindItems();
                else
                    FinishItems(root);
            }
            for (var k = k0; k <= k1; k++)
            {
                var a = k == k0 ? from - k * d : 0;
                var b = k == k1 ? target - k * d : d;
                if (k != k0 && restart)
                    RewindItems();
                Play(root, Head(k, a), Head(k, b), k == k0 ? fresh : restart, callbacks);
                if (root.Aborted)
                    return;
            }
        }
        else
        {
            var k0 = RoundOf(_position);
            var k1 = RoundOf(target);
            for (var k = k0; k >= k1; k--)
            {
                var a = k == k0 ? _position - k * d : d;
                var b = k == k1 ? target - k * d : 0;
                if (k != k0 && restart)
                    FinishItems(root);
                Play(root, Head(k, a), Head(k, b), k == k0 ? fresh : restart, callbacks);
                if (root.Aborted)
                    return;
            }
        }
        _position = target;
        // After a silent move, steps right at the landing spot fire on the next audible move.
        if (!callbacks)
            _fresh = true;
    }

    private long RoundOf(double position)
    {
        var k = (long)Math.Floor(position / sequence.Duration);
        var loops = sequence.Loops;
        if (loops >= 0 && k >= loops)
            k = loops - 1;
        return k < 0 ? 0 : k;
    }

    /// <summary>Playhead within the content for round k at a position inside that round.</summary>
    private double Head(long k, double local)
    {
        var d = sequence.Duration;
        var backward = sequence.LoopType == LoopType.Yoyo && (k & 1) == 1;
        if (sequence.Ease == Ease.Linear)
            return Math.Clamp(backward ? d - local : local, 0, d);
        var u = local / d;
        if (backward)
            u = 1 - u;
        return Math.Clamp(EaseCurves.Evaluate(sequence.Ease, u) * d, 0, d);
    }

    /// <summary>
    /// Moves the playhead from h0 to h1 within one round: nested tweens go to their time at h1
    /// (in step order forward, reverse order backward, so the earliest step wins when rewinding);
    /// callbacks fire when the playhead arrives on them (on h0 too when <paramref name="fresh"/>).
    /// </summary>
    private void Play(TweenCore root, double h0, double h1, bool fresh, bool callbacks)
    {
        if (h0 == h1 && !fresh)
            return;
        var items = _items;
        var owner = sequence.Owner;
        if (h1 >= h0)
        {
            for (var i = 0; i < Count; i++)
            {
                ref var item = ref items[i];
                if (item.Tween is { } child)
                {
                    if (h1 < item.Start - Epsilon)
                        continue;
                    child.Goto(root, Math.Min(Math.Max(h1 - item.Start, 0), item.Span), callbacks);
                }
                else if (callbacks && item.Start <= h1 + Epsilon && (fresh ? item.Start >= h0 - Epsilon : item.Start > h0 + Epsilon))
                {
                    owner.Invoke(item.Callback!);
                }
                else
                {
                    continue;
                }
                if (root.Aborted)
                    return;
            }
        }
        else
        {
            for (var i = Count - 1; i >= 0; i--)
            {
                ref var item = ref items[i];
                if (item.Tween is { } child)
                {
                    if (!child.Started)
                        continue;
                    child.Goto(root, Math.Min(h1 - item.Start, item.Span), callbacks);
                }
                else if (callbacks && item.Start >= h1 - Epsilon && (fresh ? item.Start <= h0 + Epsilon : item.Start < h0 - Epsilon))
                {
                    owner.Invoke(item.Callback!);
                }
                else
                {
                    continue;
                }
                if (root.Aborted)
                    return;
            }
        }
    }

    /// <summary>Every started step back before its start, latest first so the earliest writes last.</summary>
    private void RewindItems()
    {
        for (var i = Count - 1; i >= 0; i--)
            _items[i].Tween?.Rewind();
    }

    /// <summary>Every step silently to its end, earliest first so the latest writes last.</summary>
    private void FinishItems(TweenCore root)
    {
        for (var i = 0; i < Count; i++)
            if (_items[i].Tween is { } child)
                child.Goto(root, _items[i].Span, callbacks: false);
    }
}
