using System.Numerics;
using Lingmu.Engine.Media;
using Lingmu.Engine.Scenes;

namespace Lingmu.Engine.Particles;

/// <summary>
/// Sparks that burst from this object and fly to a target, each reporting its arrival once. Any
/// number can be requested: at most <see cref="MaxParticles"/> fly at a time and the rest wait for a
/// free slot, so a grant of any size arrives in full. Plays on scaled game time.
/// </summary>
public sealed class ParticleEffect : Component
{
    private Particle[] _alive = [];
    private int _aliveCount;
    private long _waiting;
    private float _emitClock;
    // Bursts of every Play still to be emitted, as (emit clock time, count). Play snapshots the
    // counts, so changing a burst afterwards never alters or drops what was already requested.
    private List<(float At, long Count)> _scheduled = [];
    private bool _playing;
    private Action? _completeOnQuit;

    /// <summary>Emission bursts, in time order; the first one exists from creation.</summary>
    public List<ParticleBurst> Bursts { get; private set; } = [new ParticleBurst { Time = 0f, Count = 10 }];

    /// <summary>Where the particles fly; null: they fade out where they are after their lifetime.</summary>
    public Transform? Target { get; set; }

    public int MaxParticles { get; set; } = 1000;

    /// <summary>Particles per second while a burst is larger than the free slots.</summary>
    public float StreamRate { get; set; } = 240f;

    public float MinDuration { get; set; } = 0.6f;

    public float MaxDuration { get; set; } = 1.1f;

    /// <summary>How far the sparks swing out before they turn to the target.</summary>
    public float Spread { get; set; } = 160f;

    public float MinSize { get; set; } = 18f;

    public float MaxSize { get; set; } = 30f;

    public Color Color { get; set; } = Color.White;

    /// <summary>Procedural picture the renderer draws for each particle.</summary>
    public string? ArtKey { get; set; }

    /// <summary>Land every particle still in flight when the application quits (before any save).</summary>
    public bool CompleteOnQuit { get; set; } = true;

    /// <summary>Once per particle when it reaches the target.</summary>
    public event Action? ParticleArrived;

    /// <summary>When the last particle of everything played so far has arrived.</summary>
    public event Action? Collected;

    public bool IsPlaying => _playing;

    /// <summary>Particles in flight now.</summary>
    public ReadOnlySpan<Particle> Alive => _alive.AsSpan(0, _aliveCount);

    /// <summary>Particles requested but not yet emitted or arrived.</summary>
    public long Pending => _waiting + _aliveCount + UnemittedBurstCount();

    /// <summary>Sets the count of one burst (constant count).</summary>
    public void SetBurstCount(int index, int count)
    {
        var burst = Bursts[index];
        burst.Count = Math.Max(0, count);
        Bursts[index] = burst;
    }

    /// <summary>
    /// Emits the bursts. Playing again while particles fly keeps them and adds the new bursts;
    /// nothing requested is ever dropped.
    /// </summary>
    public void Play()
    {
        if (!_playing)
            _emitClock = 0f;
        foreach (var burst in Bursts)
        {
            if (burst.Count > 0)
                _scheduled.Add((_emitClock + burst.Time, burst.Count));
        }
        // Nothing requested: nothing flies and nothing is collected.
        _playing = Pending > 0;
    }

    /// <summary>Stops emitting and removes the particles without reporting them.</summary>
    public void Stop()
    {
        _playing = false;
        _aliveCount = 0;
        _waiting = 0;
        _scheduled.Clear();
    }

    /// <summary>Reports every requested particle as arrived now, then the collection.</summary>
    public void CompleteNow()
    {
        if (!_playing)
            return;
        // Counted down one by one, so each arrival sees how many are still to come.
        _waiting = Pending;
        _aliveCount = 0;
        _scheduled.Clear();
        while (_waiting > 0)
        {
            _waiting--;
            ParticleArrived?.Invoke();
        }
        Finish();
    }

    protected internal override void OnCopied()
    {
        Bursts = [.. Bursts];
        _alive = [];
        _aliveCount = 0;
        _waiting = 0;
        _scheduled = [];
        _playing = false;
        ParticleArrived = null;
        Collected = null;
    }

    protected internal override void Awake()
    {
        _completeOnQuit = () =>
        {
            if (CompleteOnQuit)
                CompleteNow();
        };
        Host.Quitting += _completeOnQuit;
    }

    protected internal override void OnDestroy()
    {
        if (_completeOnQuit is not null)
            Host.Quitting -= _completeOnQuit;
    }

    protected internal override void Update()
    {
        if (!_playing)
            return;
        var dt = Host.Time.DeltaTime;
        _emitClock += dt;
        for (var i = _scheduled.Count - 1; i >= 0; i--)
        {
            if (_scheduled[i].At <= _emitClock)
            {
                _waiting += _scheduled[i].Count;
                _scheduled.RemoveAt(i);
            }
        }
        Emit(dt);
        Advance(dt);
        if (Pending == 0)
            Finish();
    }

    private void Emit(float dt)
    {
        if (_waiting == 0)
            return;
        EnsureCapacity();
        // A whole burst leaves at once when it fits; a larger one streams out as slots free.
        var free = MaxParticles - _aliveCount;
        long emit = _waiting <= free ? _waiting : Math.Min(free, Math.Max(1, (long)(StreamRate * dt)));
        var origin = Transform.Position;
        var random = Host.Random;
        for (long i = 0; i < emit; i++)
        {
            var angle = random.Range(0f, MathF.Tau);
            var swing = random.Range(0.35f, 1f) * Spread;
            ref var p = ref _alive[_aliveCount++];
            p.Start = origin;
            p.Position = origin;
            p.Control = origin + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * swing;
            p.Progress = 0f;
            p.Duration = random.Range(MinDuration, MaxDuration);
            p.Size = random.Range(MinSize, MaxSize);
            p.Rotation = random.Range(0f, 360f);
            p.Spin = random.Range(-360f, 360f);
        }
        _waiting -= emit;
    }

    private void Advance(float dt)
    {
        var target = Target?.Position;
        var i = 0;
        while (i < _aliveCount)
        {
            ref var p = ref _alive[i];
            p.Progress += p.Duration > 0f ? dt / p.Duration : 1f;
            if (p.Progress >= 1f)
            {
                _alive[i] = _alive[--_aliveCount];
                ParticleArrived?.Invoke();
                continue;
            }
            var end = target ?? p.Control;
            // Ease in: the spark hangs near its swing point, then rushes to the counter.
            var t = p.Progress * p.Progress;
            var u = 1f - t;
            p.Position = u * u * p.Start + 2f * u * t * p.Control + t * t * end;
            p.Rotation += p.Spin * dt;
            i++;
        }
    }

    private void EnsureCapacity()
    {
        if (_alive.Length < MaxParticles)
            Array.Resize(ref _alive, MaxParticles);
    }

    private long UnemittedBurstCount()
    {
        long n = 0;
        foreach (var (_, count) in _scheduled)
            n += count;
        return n;
    }

    private void Finish()
    {
        _playing = false;
        Collected?.Invoke();
    }
}
