using System.Diagnostics;
using Lingmu.Engine.Hosting;
using Lingmu.Game.Core;
using Lingmu.Server;
using Microsoft.Extensions.Logging;
using GameLogLevel = Lingmu.Engine.Logging.LogLevel;

namespace Lingmu.Desktop.Startup;

/// <summary>A backend started inside the game's process, and what the game needs to reach it.</summary>
public sealed record EmbeddedBackend(Uri BaseAddress, int TcpPort, long StartMilliseconds, IAsyncDisposable Host)
{
    /// <summary>
    /// Starts the backend on 127.0.0.1 with a free port, its data under DIR/server/. Its log lines
    /// reach the game's log on the frame thread (the log is not shared between threads).
    /// </summary>
    public static EmbeddedBackend Start(GameHost host, GameSettings settings)
    {
        var watch = Stopwatch.StartNew();
        // Its own TCP server only when no other is named; a port given without a host is its port.
        int? tcpPort = settings.TcpHost.Length > 0 ? 0 : settings.TcpPort > 0 ? settings.TcpPort : null;
        var log = host.Log;
        var backend = BackendHost.StartAsync(new BackendHostOptions
        {
            DataDirectory = Path.Combine(host.Files.DataPath, "server"),
            TcpPort = tcpPort,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            Log = (level, text) => host.SyncContext.Post(_ => log.Write(Map(level), "backend: " + text), null),
        }).GetAwaiter().GetResult();
        return new EmbeddedBackend(backend.BaseAddress, backend.TcpPort, watch.ElapsedMilliseconds, backend);
    }

    private static GameLogLevel Map(Microsoft.Extensions.Logging.LogLevel level) => level switch
    {
        >= Microsoft.Extensions.Logging.LogLevel.Error => GameLogLevel.Error,
        Microsoft.Extensions.Logging.LogLevel.Warning => GameLogLevel.Warning,
        _ => GameLogLevel.Info,
    };
}
