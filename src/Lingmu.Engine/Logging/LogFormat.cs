namespace Lingmu.Engine.Logging;

/// <summary>The one line format of every file and console sink: "HH:mm:ss.fff LEVEL text".</summary>
public static class LogFormat
{
    public static string Line(DateTime localTime, LogLevel level, string text) =>
        $"{localTime:HH:mm:ss.fff} {LevelName(level)} {text}";

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        _ => "ERROR",
    };
}
