using Lingmu.Engine.Hosting;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Net;
using Lingmu.Game.Core;

namespace Lingmu.Desktop.Startup;

/// <summary>
/// The game's network side: the resolved settings, one shared HTTP client and the backend client,
/// and the embedded backend when no address is set. The embedded backend starts beside the first
/// frames: until it is up the host holds a <see cref="BackendConnection"/> that is connecting, and
/// the settings and client are registered on the frame thread the moment it is (or the game plays
/// offline when it cannot start). Lives as long as the host; disposed after it, so the quit's last
/// uploads still reach the embedded backend.
/// </summary>
public sealed class OnlineServices : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(20);

    private readonly GameSettings _configured;
    private readonly EmbeddedBackendStart? _embedded;
    private readonly GameLog _log;
    private ServiceRegistry? _services;
    private BackendConnection? _connection;

    private OnlineServices(GameSettings configured, HttpClient http, BackendClient? backend, EmbeddedBackendStart? embedded, GameLog log)
    {
        _configured = configured;
        Settings = configured;
        Http = http;
        Backend = backend;
        _embedded = embedded;
        _log = log;
    }

    /// <summary>The settings the game plays with; resolved against the embedded backend once it is up.</summary>
    public GameSettings Settings { get; private set; }

    public HttpClient Http { get; }

    /// <summary>Null when no backend could be had (or while the embedded one is still starting): the game then plays offline.</summary>
    public BackendClient? Backend { get; private set; }

    /// <summary>True while the embedded backend is starting and nothing was decided on it yet.</summary>
    public bool Connecting => _connection is { Connecting: true };

    public static HttpClient CreateHttpClient() => new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(5),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = System.Net.DecompressionMethods.All,
    })
    {
        // Each request has its own limit.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Resolves the settings against the configured backend at once; against the embedded one that
    /// <paramref name="embeddedStart"/> is starting when <see cref="Register"/> hands it to the frame loop.
    /// </summary>
    internal static OnlineServices Start(GameSettings configured, EmbeddedBackendStart? embeddedStart, GameLog log)
    {
        var http = CreateHttpClient();
        if (configured.BackendUrl.Length > 0)
        {
            var url = new Uri(configured.BackendUrl);
            log.Info("backend: " + url.GetLeftPart(UriPartial.Path));
            return new OnlineServices(SettingsLoader.Resolve(configured, url, null), http, new BackendClient(http, url), null, log);
        }
        if (embeddedStart is null)
            log.Warning("no backend address is set and none is started here: the game plays offline");
        return new OnlineServices(configured, http, null, embeddedStart, log);
    }

    /// <summary>
    /// Makes the settings and clients available to the game's components: at once when the backend
    /// is known; else a connecting <see cref="BackendConnection"/> now, and the rest on the host's
    /// frame thread once the embedded backend has started (at most 20 s).
    /// </summary>
    public void Register(GameHost host)
    {
        _services = host.Services;
        _services.Add(Http);
        _services.Add(new PendingWork());
        if (_embedded is null)
        {
            AddResolved();
            return;
        }
        _connection = new BackendConnection();
        _services.Add(_connection);
        var context = host.SyncContext;
        _ = _embedded.Task.WaitAsync(StartLimit).ContinueWith(started => context.Post(_ => Settle(started), null),
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Waits on the calling (frame) thread until the embedded backend has started or failed: for a first scene that needs it.</summary>
    public void WaitForBackend()
    {
        if (_embedded is null || !Connecting)
            return;
        _embedded.Allow();
        var started = _embedded.Task.WaitAsync(StartLimit);
        try
        {
            StartupJoin.Result(started);
        }
        catch (Exception)
        {
            // Settle tells why.
        }
        Settle(started);
    }

    // On the frame thread: the settings and client join the services before anything that waited runs.
    private void Settle(Task<EmbeddedBackend> started)
    {
        if (_connection is not { Connecting: true } connection)
            return;
        if (started.IsCompletedSuccessfully)
        {
            var embedded = started.Result;
            Settings = SettingsLoader.Resolve(_configured, embedded.BaseAddress, embedded.TcpPort);
            Backend = new BackendClient(Http, embedded.BaseAddress);
            AddResolved();
            _log.Info($"embedded backend at {embedded.BaseAddress} (TCP port {embedded.TcpPort}) started in {embedded.StartMilliseconds} ms");
        }
        else
        {
            AddResolved();
            var e = started.Exception?.InnerException;
            _log.Error("the embedded backend could not start, the game plays offline: " + (e is TimeoutException ? $"no start within {StartLimit.TotalSeconds} s" : e?.Message));
        }
        connection.Settle();
    }

    private void AddResolved()
    {
        _services!.Add(Settings);
        if (Backend is not null)
            _services.Add(Backend);
    }

    public void Dispose()
    {
        Http.Dispose();
        // Bounded: a stuck start or connection must not hold the quit.
        _embedded?.Stop();
    }
}
