using System.Globalization;
using System.Text;

namespace Lingmu.Engine.Logging;

/// <summary>
/// Appends lines to one file, flushed per line so a crash keeps what was logged. Never throws: a
/// line that cannot be written (full disk, file gone) is dropped and counted, and the first line
/// that can be written again is preceded by a note of how many were lost and why.
/// </summary>
public sealed class FileLogSink : ISpanLogSink, IDisposable
{
    private readonly Lock _lock = new();
    private readonly StreamWriter _writer;
    private bool _disposed;
    private long _dropped;
    private string? _dropReason;
    private char[] _line = new char[256];

    public FileLogSink(string path, bool append = true)
        : this(Open(path, append))
    {
    }

    /// <summary>Writes to an open stream, which the sink then owns.</summary>
    public FileLogSink(Stream stream)
    {
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    /// <summary>Lines lost so far to write failures.</summary>
    public long DroppedLines
    {
        get
        {
            lock (_lock)
                return _dropped;
        }
    }

    public void Write(DateTime localTime, LogLevel level, string text) => Write(localTime, level, text.AsSpan());

    public void Write(DateTime localTime, LogLevel level, ReadOnlySpan<char> text)
    {
        lock (_lock)
        {
            if (_disposed)
                return;
            try
            {
                if (_dropped > 0)
                {
                    WriteLine(LogFormat.Line(localTime, LogLevel.Warning,
                        $"{_dropped.ToString(CultureInfo.InvariantCulture)} log line(s) were dropped: the log could not be written ({_dropReason})"));
                    _dropped = 0;
                }
                // One write per line, as a string would be, from a buffer kept for the next line.
                if (LogFormat.TryLine(localTime, level, text, ref _line, out var line))
                    _writer.WriteLine(line);
                else
                    WriteLine(LogFormat.Line(localTime, level, text.ToString()));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
            {
                _dropped++;
                _dropReason = e.Message;
            }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed)
                return;
            _disposed = true;
            try
            {
                _writer.Dispose();
            }
            catch (IOException)
            {
                // The last buffered bytes could not reach a full disk; nothing more to do.
            }
        }
    }

    private void WriteLine(string line) => _writer.WriteLine(line);

    private static FileStream Open(string path, bool append)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        // Unbuffered: a failed write leaves no half line behind to surface later.
        return new FileStream(path, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
    }
}
