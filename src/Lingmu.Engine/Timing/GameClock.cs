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

    /// <summary>The physics step, which the speed buttons scale together with the time scale.</summary>
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    public float DeltaTime { get; private set; }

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
        DeltaTime = unscaledDelta * _timeScale;
        UnscaledTime += unscaledDelta;
        Time += DeltaTime;
        FrameCount++;
    }
}
