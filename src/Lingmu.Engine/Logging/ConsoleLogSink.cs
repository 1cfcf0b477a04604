/*
 * Prints log lines to the console, errors to standard error and other levels to standard output,
 * with string lines passed on as spans.
 */
namespace Lingmu.Engine.Logging;

public sealed class ConsoleLogSink : ISpanLogSink
{
    private readonly Lock _lock = new();
    private char[] _line = new char[256];

    public void Write(DateTime localTime, LogLevel level, string text) => Write(localTime, level, text.AsSpan());

    public void Write(DateTime localTime, LogLevel level, ReadOnlySpan<char> text)
    {
        var writer = level == LogLevel.Error ? Console.Error : Console.Out;
        // Held through the print as well, because line is a view into the shared _line, which
        // another call would overwrite.
        lock (_lock)
        {
            if (LogFormat.TryLine(localTime, level, text, ref _line, out var line))
                writer.WriteLine(line);
            else
                writer.WriteLine(LogFormat.Line(localTime, level, text.ToString()));
        }
    }
}
