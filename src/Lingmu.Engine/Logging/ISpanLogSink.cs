namespace Lingmu.Engine.Logging;

/// <summary>
/// A sink that can take a line it does not keep as a span, so a line formatted into the log's
/// buffer reaches it without a string being made. Lines given as strings still arrive through
/// <see cref="ILogSink.Write"/>.
/// </summary>
public interface ISpanLogSink : ILogSink
{
    void Write(DateTime localTime, LogLevel level, ReadOnlySpan<char> text);
}
