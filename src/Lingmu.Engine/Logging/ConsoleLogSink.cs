namespace Lingmu.Engine.Logging;

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(DateTime localTime, LogLevel level, string text)
    {
        var line = LogFormat.Line(localTime, level, text);
        if (level == LogLevel.Error)
            Console.Error.WriteLine(line);
        else
            Console.Out.WriteLine(line);
    }
}
