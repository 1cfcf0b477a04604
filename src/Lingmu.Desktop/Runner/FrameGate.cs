using Lingmu.Engine.Hosting;

namespace Lingmu.Desktop.Runner;

/// <summary>
/// Decides, between frames, whether the loop goes on: it advances the script, then checks the
/// stop conditions (a failed script, a quit request, a signal, the frame or time limit).
/// </summary>
public sealed class FrameGate(GameHost host, StopSignal signal, int? frameLimit, double? secondsLimit, ScriptRunner? script)
{
    public GameHost Host { get; } = host;

    public ScriptRunner? Script { get; } = script;

    public long Frames { get; private set; }

    /// <summary>Before any frame runs: a quit asked for during start-up, or a signal already received.</summary>
    public StopReason? BeforeFirstFrame() =>
        signal.Raised ? StopReason.Signal : Host.QuitRequested ? StopReason.QuitRequested : null;

    /// <summary>Called once after each <see cref="GameHost.Step"/>.</summary>
    public StopReason? AfterFrame()
    {
        Frames++;
        Script?.Advance();
        if (Script?.Failure is not null)
            return StopReason.ScriptFailed;
        if (Host.QuitRequested)
            return StopReason.QuitRequested;
        if (signal.Raised)
            return StopReason.Signal;
        if (frameLimit is { } f && Frames >= f)
            return StopReason.FrameLimit;
        if (secondsLimit is { } s && Host.Time.UnscaledTime >= s - 1e-9)
            return StopReason.TimeLimit;
        return null;
    }
}
