namespace Lingmu.Engine.Logging;

/// <summary>The debug log: info, warning and error lines fanned out to every sink. Logging never throws.</summary>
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

    /// <summary>Longest line handed to the sinks; a longer one (a stack trace is far shorter) is cut, noting its length.</summary>
    public const int MaxLineLength = 16 * 1024;

    public void Write(LogLevel level, string text)
    {
        var now = _localNow();
        if (text.Length > MaxLineLength)
            text = string.Concat(text.AsSpan(0, MaxLineLength), $"… ({text.Length} characters)");
        // Whatever a line quotes (chat, file names, server answers), no escape sequence reaches a terminal raw.
        text = LogText.EscapeControls(text);
        foreach (var sink in _sinks)
        {
            // A sink must not throw; one that does anyway must not take the frame, or the others, with it.
            try
            {
                sink.Write(now, level, text);
            }
            catch (Exception)
            {
            }
        }
    }
}
