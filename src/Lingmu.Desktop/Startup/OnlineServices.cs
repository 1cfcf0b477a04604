using Lingmu.Engine.Hosting;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Net;
using Lingmu.Game.Core;

namespace Lingmu.Desktop.Startup;

/// <summary>
/// The game's network side: the resolved settings, one shared HTTP client and the backend client,
/// and the embedded backend when no address is set. Lives as long as the host; disposed after it,
/// so the quit's last uploads still reach the embedded backend.
/// </summary>
public sealed class OnlineServices : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(20);

    private readonly IAsyncDisposable? _embedded;

    private OnlineServices(GameSettings settings, HttpClient http, BackendClient? backend, IAsyncDisposable? embedded)
    {
        Settings = settings;
        Http = http;
        Backend = backend;
        _embedded = embedded;
    }

    public GameSettings Settings { get; }

    public HttpClient Http { get; }

    /// <summary>Null when no backend could be had: the game then plays offline.</summary>
    public BackendClient? Backend { get; }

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
    /// Resolves the settings against the configured backend, or against the embedded one that
    /// <paramref name="embeddedStart"/> is starting; a backend that cannot start leaves the game offline.
    /// </summary>
    public static OnlineServices Start(GameSettings configured, Task<EmbeddedBackend>? embeddedStart, GameLog log)
    {
        var http = CreateHttpClient();
        if (configured.BackendUrl.Length > 0)
        {
            var url = new Uri(configured.BackendUrl);
            log.Info("backend: " + url.GetLeftPart(UriPartial.Path));
            return new OnlineServices(SettingsLoader.Resolve(configured, url, null), http, new BackendClient(http, url), null);
        }
        if (embeddedStart is null)
        {
            log.Warning("no backend address is set and none is started here: the game plays offline");
            return new OnlineServices(configured, http, null, null);
        }
        EmbeddedBackend embedded;
        try
        {
            // Before the first frame: the start overlapped with loading the tables.
            embedded = StartupJoin.Result(embeddedStart.WaitAsync(StartLimit));
        }
        catch (Exception e)
        {
            log.Error("the embedded backend could not start, the game plays offline: " + (e is TimeoutException ? $"no start within {StartLimit.TotalSeconds} s" : e.Message));
            return new OnlineServices(configured, http, null, null);
        }
        log.Info($"embedded backend at {embedded.BaseAddress} (TCP port {embedded.TcpPort}) started in {embedded.StartMilliseconds} ms");
        var settings = SettingsLoader.Resolve(configured, embedded.BaseAddress, embedded.TcpPort);
        return new OnlineServices(settings, http, new BackendClient(http, embedded.BaseAddress), embedded.Host);
    }

    /// <summary>Makes the settings and clients available to the game's components.</summary>
    public void Register(ServiceRegistry services)
    {
        services.Add(Settings);
        services.Add(Http);
        services.Add(new PendingWork());
        if (Backend is not null)
            services.Add(Backend);
    }

    public void Dispose()
    {
        Http.Dispose();
        // Stopping the embedded server is bounded: a stuck connection must not hold the quit.
        if (_embedded is not null)
            StartupJoin.Wait(_embedded.DisposeAsync().AsTask(), TimeSpan.FromSeconds(5));
    }
}
