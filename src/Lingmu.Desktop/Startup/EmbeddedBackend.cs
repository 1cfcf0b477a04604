using System.Diagnostics;
using Lingmu.Game.Core;
using Lingmu.Server;
using GameLogLevel = Lingmu.Engine.Logging.LogLevel;

namespace Lingmu.Desktop.Startup;

/// <summary>A backend started inside the game's process, and what the game needs to reach it.</summary>
public sealed record EmbeddedBackend(Uri BaseAddress, int TcpPort, long StartMilliseconds, IAsyncDisposable Host)
{
    /// <summary>
    /// Starts the backend on 127.0.0.1 with a free port, its data under DIR/server/. Its log lines
    /// go to <paramref name="log"/> from the backend's threads; the runner carries them onto the frame thread.
    /// </summary>
    public static EmbeddedBackend Start(string dataDirectory, GameSettings settings, Action<GameLogLevel, string> log)
    {
        var watch = Stopwatch.StartNew();
        // Its own TCP server only when no other is named; a port given without a host is its port.
        int? tcpPort = settings.TcpHost.Length > 0 ? 0 : settings.TcpPort > 0 ? settings.TcpPort : null;
        var backend = StartupJoin.Result(BackendHost.StartAsync(new BackendHostOptions
        {
            DataDirectory = Path.Combine(Path.GetFullPath(dataDirectory), "server"),
            TcpPort = tcpPort,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            Log = (level, text) => log(Map(level), "backend: " + text),
        }));
        return new EmbeddedBackend(backend.BaseAddress, backend.TcpPort, watch.ElapsedMilliseconds, backend);
    }

    private static GameLogLevel Map(Microsoft.Extensions.Logging.LogLevel level) => level switch
    {
        >= Microsoft.Extensions.Logging.LogLevel.Error => GameLogLevel.Error,
        Microsoft.Extensions.Logging.LogLevel.Warning => GameLogLevel.Warning,
        _ => GameLogLevel.Info,
    };
}
