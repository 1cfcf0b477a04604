using Lingmu.Engine.Logging;

namespace Lingmu.Desktop.Runner;

/// <summary>Every log line of the run, kept for the script steps that wait for or expect a line.</summary>
public sealed class ScriptLog : ILogSink
{
    private readonly Lock _lock = new();
    private readonly List<string> _lines = [];

    public int Count
    {
        get
        {
            lock (_lock)
                return _lines.Count;
        }
    }

    public void Write(DateTime localTime, LogLevel level, string text)
    {
        lock (_lock)
            _lines.Add(text);
    }

    /// <summary>Index of the first line at or after <paramref name="from"/> that contains the fragment, or -1.</summary>
    public int IndexOf(string fragment, int from = 0)
    {
        lock (_lock)
        {
            for (var i = Math.Max(0, from); i < _lines.Count; i++)
                if (_lines[i].Contains(fragment, StringComparison.Ordinal))
                    return i;
        }
        return -1;
    }
}
