namespace Lingmu.Engine.Tweening;

/// <summary>How a looping tween or sequence starts its next round.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start and play forward again.</summary>
    Restart,

    /// <summary>Play backward, then forward, and so on; every second round runs end to start.</summary>
    Yoyo,
}
