using Lingmu.Engine.Logging;

namespace Lingmu.Desktop.Startup;

/// <summary>
/// Log lines from other threads (the embedded backend's), carried onto the frame thread, since the
/// game's log is not shared between threads. Lines that come before the host exists wait for it.
/// </summary>
internal sealed class FrameLogRelay(GameLog log)
{
    private readonly List<(LogLevel Level, string Text)> _early = [];
    private SynchronizationContext? _frame;

    public void Write(LogLevel level, string text)
    {
        lock (_early)
        {
            if (_frame is null)
            {
                _early.Add((level, text));
                return;
            }
        }
        _frame.Post(_ => log.Write(level, text), null);
    }

    public void Attach(SynchronizationContext frame)
    {
        lock (_early)
        {
            _frame = frame;
            foreach (var (level, text) in _early)
                frame.Post(_ => log.Write(level, text), null);
            _early.Clear();
        }
    }
}
