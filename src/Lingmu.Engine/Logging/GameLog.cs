using System.Runtime.CompilerServices;

namespace Lingmu.Engine.Logging;

/// <summary>The debug log: info, warning and error lines fanned out to every sink. Logging never throws.</summary>
public sealed class GameLog
{
    private readonly List<ILogSink> _sinks = [];
    private readonly Func<DateTime> _localNow;
    private char[]? _buffer;

    public GameLog(Func<DateTime>? localNow = null)
    {
        _localNow = localNow ?? (() => DateTime.Now);
    }

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>
    /// An info line formatted with <paramref name="provider"/> into a reused buffer: the same text
    /// as <c>string.Create(provider, ...)</c>, made into a string only for sinks that keep lines.
    /// </summary>
    public void Info(IFormatProvider? provider, [InterpolatedStringHandlerArgument("", nameof(provider))] ref LogLineHandler line) =>
        Write(LogLevel.Info, ref line);

    /// <summary>A warning formatted like <see cref="Info(IFormatProvider?, ref LogLineHandler)"/>.</summary>
    public void Warning(IFormatProvider? provider, [InterpolatedStringHandlerArgument("", nameof(provider))] ref LogLineHandler line) =>
        Write(LogLevel.Warning, ref line);

    internal bool HasSinks => _sinks.Count > 0;

    // One buffer, taken while a line is formatted; a line formatted meanwhile (on another thread,
    // or by a sink) gets its own.
    internal char[] RentBuffer() => Interlocked.Exchange(ref _buffer, null) ?? new char[256];

    internal void ReturnBuffer(char[] buffer) => _buffer = buffer;

    /// <summary>Longest line handed to the sinks; a longer one (a stack trace is far shorter) is cut, noting its length.</summary>
    public const int MaxLineLength = 16 * 1024;

    /// <summary>
    /// Writes a line held in a span: sinks that take spans get it as it is, the others one string
    /// made for all of them. A line too long or needing escapes takes the string path.
    /// </summary>
    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        if (_sinks.Count == 0)
            return;
        if (text.Length > MaxLineLength || LogText.NeedsEscape(text, keepBreaks: true))
        {
            Write(level, text.ToString());
            return;
        }
        var now = _localNow();
        string? made = null;
        foreach (var sink in _sinks)
        {
            try
            {
                if (sink is ISpanLogSink spans)
                    spans.Write(now, level, text);
                else
                    sink.Write(now, level, made ??= text.ToString());
            }
            catch (Exception)
            {
            }
        }
    }

    private void Write(LogLevel level, ref LogLineHandler line)
    {
        if (!line.IsActive)
            return;
        try
        {
            Write(level, line.Text);
        }
        finally
        {
            line.Release();
        }
    }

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
