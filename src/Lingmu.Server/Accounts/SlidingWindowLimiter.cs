namespace Lingmu.Server.Accounts;

/// <summary>
/// At most <c>limit</c> hits per key within a sliding window, on the injected clock. Counts live in this
/// process only: instances behind a load balancer each apply the limit on their own.
/// </summary>
public sealed class SlidingWindowLimiter(TimeProvider clock, int limit, TimeSpan window, int maxKeys = 100_000)
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, Queue<long>> _hits = new(StringComparer.Ordinal);

    /// <summary>How long the key must wait before its next hit is allowed; null when it may go ahead now.</summary>
    public TimeSpan? RetryAfter(string key)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        lock (_gate)
        {
            if (!_hits.TryGetValue(key, out var q)) return null;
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
            if (!_hits.TryGetValue(key, out var q))
            {
                if (_hits.Count >= maxKeys) Sweep(now);
                // Still full of live keys: a flood from very many places. Memory stays bounded; the
                // newcomer goes uncounted rather than every honest player being locked out.
                if (_hits.Count >= maxKeys) return;
                _hits[key] = q = new Queue<long>();
            }
            Expire(q, now);
            q.Enqueue(now);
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
        get { lock (_gate) return _hits.Count; }
    }

    public void Reset(string key)
    {
        lock (_gate) _hits.Remove(key);
    }

    private void Expire(Queue<long> q, long now)
    {
        var cutoff = now - (long)window.TotalMilliseconds;
        while (q.Count > 0 && q.Peek() <= cutoff) q.Dequeue();
    }

    private void Sweep(long now)
    {
        var empty = new List<string>();
        foreach (var (key, q) in _hits)
        {
            Expire(q, now);
            if (q.Count == 0) empty.Add(key);
        }
        foreach (var key in empty) _hits.Remove(key);
    }
}
