namespace Lingmu.Engine.Logging;

/// <summary>The debug log: info, warning and error lines fanned out to every sink.</summary>
public sealed class GameLog
{
    private readonly List<ILogSink> _sinks = [];
    private readonly Func<DateTime> _localNow;

    public GameLog(Func<DateTime>? localNow = null)
    {
        _localNow = localNow ?? (() => DateTime.Now);
    }

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var now = _localNow();
        foreach (var sink in _sinks)
            sink.Write(now, level, text);
    }
}
