using System.Runtime.CompilerServices;

namespace Lingmu.Engine.Logging;

/// <summary>
/// Formats an interpolated log line into the log's reused buffer, as <c>string.Create</c> with
/// the same provider would, so <see cref="GameLog"/> hands it to its sinks without making a
/// string; nothing is formatted when the log has no sink.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogLineHandler
{
    private DefaultInterpolatedStringHandler _text;
    private readonly GameLog? _log;
    private char[]? _buffer;

    public LogLineHandler(int literalLength, int formattedCount, GameLog log, IFormatProvider? provider, out bool shouldAppend)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (!log.HasSinks)
        {
            this = default;
            shouldAppend = false;
            return;
        }
        _log = log;
        _buffer = log.RentBuffer();
        _text = new DefaultInterpolatedStringHandler(literalLength, formattedCount, provider, _buffer);
        shouldAppend = true;
    }

    /// <summary>False when the log had no sink, so nothing was formatted.</summary>
    internal readonly bool IsActive => _log is not null;

    internal ReadOnlySpan<char> Text => _text.Text;

    public void AppendLiteral(string value) => _text.AppendLiteral(value);

    public void AppendFormatted<T>(T value) => _text.AppendFormatted(value);

    public void AppendFormatted<T>(T value, string? format) => _text.AppendFormatted(value, format);

    public void AppendFormatted<T>(T value, int alignment) => _text.AppendFormatted(value, alignment);

    public void AppendFormatted<T>(T value, int alignment, string? format) => _text.AppendFormatted(value, alignment, format);

    public void AppendFormatted(ReadOnlySpan<char> value) => _text.AppendFormatted(value);

    public void AppendFormatted(string? value) => _text.AppendFormatted(value);

    /// <summary>Gives the buffer back to the log (a longer line's rented array back to the pool).</summary>
    internal void Release()
    {
        if (_log is null)
            return;
        _text.Clear();
        _log.ReturnBuffer(_buffer!);
        _buffer = null;
    }
}
