namespace Lingmu.Engine.Animation;

/// <summary>What a timeline drives on its bone.</summary>
public enum Channel
{
    /// <summary>Degrees added to the rest rotation.</summary>
    Rotate,
    /// <summary>Canvas units added to the rest position.</summary>
    Move,
    /// <summary>Factors multiplying the rest scale.</summary>
    Scale,
}
