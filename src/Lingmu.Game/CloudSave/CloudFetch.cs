namespace Lingmu.Game.CloudSave;

/// <summary>How fetching one cloud file ended.</summary>
public enum CloudFetch
{
    /// <summary>Its body came down.</summary>
    Read,

    /// <summary>Perhaps only for now: no answer, or an error status.</summary>
    Unreachable,

    /// <summary>An answer that cannot be taken (too large, cut short).</summary>
    Failed,
}
