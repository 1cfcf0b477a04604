namespace Lingmu.Engine.Logging;

/// <summary>Receives every log line; a sink must not throw.</summary>
public interface ILogSink
{
    void Write(DateTime localTime, LogLevel level, string text);
}
