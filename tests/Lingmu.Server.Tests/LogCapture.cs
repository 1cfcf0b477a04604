using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Lingmu.Server.Tests;

/// <summary>
/// Every log line the server writes, at every level, with exceptions in full. It answers to the console
/// provider's settings ("Logging:Console:..."), so tests can turn up what an operator would.
/// </summary>
[ProviderAlias("Console")]
public sealed class LogCapture : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly TaskCompletionSource _disposed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Done once the host that logs here tore down its logging.</summary>
    public Task Disposed => _disposed.Task;

    public IReadOnlyCollection<string> Lines => _lines;

    public string All => string.Join('\n', _lines);

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() => _disposed.TrySetResult();

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => owner._lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
