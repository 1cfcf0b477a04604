namespace Lingmu.Engine.Timing;

/// <summary>
/// Frame time. Scaled time drives gameplay and tweens; unscaled time drives what must not
/// speed up with the game (delayed calls marked unscaled, the wall clock of scripted runs).
/// </summary>
public sealed class GameClock
{
    public const float DefaultFixedDeltaTime = 0.02f;
    private float _timeScale = 1f;

    /// <summary>Multiplier of scaled time; 0 pauses, 2 doubles.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    /// <summary>At most this many fixed steps run in one frame; a longer stall drops the rest instead of spiralling.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    private float _fixedDeltaTime = DefaultFixedDeltaTime;
    private float _frameDelta;
    private double _fixedAccumulator;

    /// <summary>
    /// Scaled seconds of one fixed step. The speed buttons change it together with the time scale,
    /// so the steps per real second stay the same.
    /// </summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value < 0.0001f || value > 1f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "the fixed step must lie between 0.0001 and 1 second");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>Scaled seconds of this frame; inside a fixed step, the fixed step.</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : _frameDelta;

    /// <summary>True while FixedUpdate runs.</summary>
    public bool InFixedStep { get; private set; }

    /// <summary>Scaled seconds covered by the fixed steps run so far.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Fixed steps dropped because a frame needed more than <see cref="MaxFixedStepsPerFrame"/>.</summary>
    public long DroppedFixedSteps { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds since start.</summary>
    public double UnscaledTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Starts a frame of the given real duration.</summary>
    public void BeginFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta))
            unscaledDelta = 0f;
        UnscaledDeltaTime = unscaledDelta;
        _frameDelta = unscaledDelta * _timeScale;
        UnscaledTime += unscaledDelta;
        Time += _frameDelta;
        FrameCount++;
        _fixedAccumulator += _frameDelta;
    }

    /// <summary>
    /// How many fixed steps this frame owes, taken out of the accumulator; beyond the cap the owed
    /// time is dropped (counted in <see cref="DroppedFixedSteps"/>).
    /// </summary>
    public int TakeFixedSteps()
    {
        var owed = (long)Math.Floor(_fixedAccumulator / _fixedDeltaTime);
        if (owed <= 0)
            return 0;
        if (owed > MaxFixedStepsPerFrame)
        {
            DroppedFixedSteps += owed - MaxFixedStepsPerFrame;
            _fixedAccumulator = 0;
            return MaxFixedStepsPerFrame;
        }
        _fixedAccumulator -= owed * (double)_fixedDeltaTime;
        return (int)owed;
    }

    internal void EnterFixedStep() => InFixedStep = true;

    internal void ExitFixedStep()
    {
        InFixedStep = false;
        FixedTime += _fixedDeltaTime;
    }
}
