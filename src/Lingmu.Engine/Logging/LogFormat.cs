namespace Lingmu.Engine.Logging;

/// <summary>The one line format of every file and console sink: "HH:mm:ss.fff LEVEL text".</summary>
public static class LogFormat
{
    public static string Line(DateTime localTime, LogLevel level, string text) =>
        $"{localTime:HH:mm:ss.fff} {LevelName(level)} {text}";

    /// <summary>
    /// The same line written into <paramref name="buffer"/>, grown when short; false (nothing
    /// written) when the time does not fit the room kept for it.
    /// </summary>
    public static bool TryLine(DateTime localTime, LogLevel level, ReadOnlySpan<char> text, ref char[] buffer, out ReadOnlySpan<char> line)
    {
        const int head = 64;
        if (buffer.Length < head + text.Length)
            buffer = new char[Math.Max(head + text.Length, buffer.Length * 2)];
        var span = buffer.AsSpan();
        line = default;
        if (!localTime.TryFormat(span[..head], out var n, "HH:mm:ss.fff"))
            return false;
        span[n++] = ' ';
        var name = LevelName(level);
        name.CopyTo(span[n..]);
        n += name.Length;
        span[n++] = ' ';
        text.CopyTo(span[n..]);
        line = span[..(n + text.Length)];
        return true;
    }

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        _ => "ERROR",
    };
}
