using Lingmu.Engine.Logging;

namespace Lingmu.Desktop.Startup;

/// <summary>
/// Holds the lines a start-up piece logs on its own thread until the main thread joins it, then
/// forwards them, and every later line, to the game's log. The game's log and its sinks are only
/// ever written from the main thread.
/// </summary>
internal sealed class DeferredLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Text)> _held = [];
    private GameLog? _target;

    public void Write(DateTime localTime, LogLevel level, string text)
    {
        lock (_held)
        {
            if (_target is null)
            {
                _held.Add((level, text));
                return;
            }
        }
        _target.Write(level, text);
    }

    public void Release(GameLog target)
    {
        lock (_held)
        {
            if (_target is not null)
                return;
            _target = target;
            foreach (var (level, text) in _held)
                target.Write(level, text);
            _held.Clear();
        }
    }
}
