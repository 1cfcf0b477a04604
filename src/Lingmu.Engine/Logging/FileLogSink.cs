using System.Text;

namespace Lingmu.Engine.Logging;

/// <summary>Appends lines to one file, flushed per line so a crash keeps what was logged.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path, bool append = true)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        var stream = new FileStream(path, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    public void Write(DateTime localTime, LogLevel level, string text)
    {
        lock (_writer)
            _writer.WriteLine(LogFormat.Line(localTime, level, text));
    }

    public void Dispose()
    {
        lock (_writer)
            _writer.Dispose();
    }
}
