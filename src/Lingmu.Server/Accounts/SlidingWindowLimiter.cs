namespace Lingmu.Server.Accounts;

/// <summary>
/// At most <c>limit</c> hits per key within a sliding window, on the injected clock. Counts live in this
/// process only. At most <c>maxKeys</c> keys are kept: when full, the key hit longest ago goes, so a flood
/// of new keys costs the oldest windows and never stops the counting.
/// </summary>
public sealed class SlidingWindowLimiter(TimeProvider clock, int limit, TimeSpan window, int maxKeys = 100_000)
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, LinkedListNode<Entry>> _keys = new(StringComparer.Ordinal);
    // Least recently hit first: the front's newest hit is the oldest of all.
    private readonly LinkedList<Entry> _byLastHit = new();

    /// <summary>How long the key must wait before its next hit is allowed; null when it may go ahead now.</summary>
    public TimeSpan? RetryAfter(string key)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        lock (_gate)
        {
            if (!_keys.TryGetValue(key, out var node)) return null;
            var q = node.Value.Hits;
            Expire(q, now);
            if (q.Count < limit) return null;
            return TimeSpan.FromMilliseconds(q.Peek() + (long)window.TotalMilliseconds - now);
        }
    }

    public void Hit(string key)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        lock (_gate)
        {
            if (_keys.TryGetValue(key, out var node))
            {
                _byLastHit.Remove(node);
            }
            else
            {
                DropExpired(now);
                while (_keys.Count >= maxKeys) Remove(_byLastHit.First!);
                node = new LinkedListNode<Entry>(new Entry(key));
                _keys[key] = node;
            }
            _byLastHit.AddLast(node);
            var q = node.Value.Hits;
            Expire(q, now);
            q.Enqueue(now);
            node.Value.Newest = now;
            // Only the newest `limit` hits can decide anything.
            while (q.Count > limit) q.Dequeue();
        }
    }

    /// <summary>Like <see cref="Hit"/> but refuses, without counting, when the key is over its limit.</summary>
    public TimeSpan? TryHit(string key)
    {
        lock (_gate)
        {
            var wait = RetryAfter(key);
            if (wait is null) Hit(key);
            return wait;
        }
    }

    internal int KeyCount
    {
        get { lock (_gate) return _keys.Count; }
    }

    public void Reset(string key)
    {
        lock (_gate)
        {
            if (_keys.TryGetValue(key, out var node)) Remove(node);
        }
    }

    private void Expire(Queue<long> q, long now)
    {
        var cutoff = now - (long)window.TotalMilliseconds;
        while (q.Count > 0 && q.Peek() <= cutoff) q.Dequeue();
    }

    // Keys whose newest hit left the window hold nothing: they go from the front, oldest first.
    private void DropExpired(long now)
    {
        var cutoff = now - (long)window.TotalMilliseconds;
        while (_byLastHit.First is { } first && first.Value.Newest <= cutoff)
            Remove(first);
    }

    private void Remove(LinkedListNode<Entry> node)
    {
        _byLastHit.Remove(node);
        _keys.Remove(node.Value.Key);
    }

    private sealed class Entry(string key)
    {
        public string Key { get; } = key;
        public Queue<long> Hits { get; } = new();
        public long Newest { get; set; }
    }
}
