namespace Lingmu.Engine.Logging;

/// <summary>Keeps lines in memory: used by tests and by the script step that waits for a log line.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Text)> _lines = [];

    public IReadOnlyList<(LogLevel Level, string Text)> Lines => _lines;

    public void Write(DateTime localTime, LogLevel level, string text)
    {
        lock (_lines)
            _lines.Add((level, text));
    }

    public bool Contains(string fragment)
    {
        lock (_lines)
        {
            foreach (var (_, text) in _lines)
                if (text.Contains(fragment, StringComparison.Ordinal))
                    return true;
        }
        return false;
    }

    public IReadOnlyList<string> Texts(LogLevel? level = null)
    {
        lock (_lines)
            return _lines.Where(l => level is null || l.Level == level).Select(l => l.Text).ToList();
    }
}
