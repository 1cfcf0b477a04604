namespace Lingmu.Desktop.Runner;

/// <summary>Why the frame loop ended. Every reason leads to the orderly quit.</summary>
public enum StopReason
{
    /// <summary>The game or a script's 'quit' asked to quit.</summary>
    QuitRequested,
    FrameLimit,
    TimeLimit,
    /// <summary>Ctrl+C or a termination signal.</summary>
    Signal,
    WindowClosed,
    ScriptFailed,
}
