namespace Lingmu.Engine.Animation;

/// <summary>
/// What one track of a figure plays. A track keeps and reuses its entry, so read it inside the
/// completion notice rather than keeping it.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex)
    {
        TrackIndex = trackIndex;
    }

    public int TrackIndex { get; }

    public SkeletonAnimation? Animation { get; internal set; }

    public string Name => Animation?.Name ?? "";

    public bool Loop { get; internal set; }

    /// <summary>Seconds into the current pass.</summary>
    public float Time { get; internal set; }

    /// <summary>Passes completed since the animation was set.</summary>
    public int CompletedPasses { get; internal set; }

    internal int Version { get; set; }
}
