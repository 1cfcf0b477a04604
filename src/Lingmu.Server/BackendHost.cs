/*
 * Runs the whole server inside the caller's process and hands back an object that owns it.
 * StartAsync wraps StartCoreAsync, which creates the data folder, builds the configuration from
 * the options alone, has ServerApp.Build make the application, starts it and reads the bound
 * address. An instance exists only after a successful start, so BaseAddress is ready as soon as
 * the caller holds one. The caller then owns the running server and ends it with DisposeAsync.
 */
using System.Globalization;
using Lingmu.Server.Tcp;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Lingmu.Server;

/// <summary>The backend running inside another process (the game), on loopback with a free port by default.</summary>
public sealed class BackendHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private BackendHost(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>B: the address clients use, e.g. http://127.0.0.1:43117/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The TCP text server's port, 0 when it is off.</summary>
    public int TcpPort => _app.Services.GetRequiredService<TcpEndpoint>().BoundPort;

    internal IServiceProvider Services => _app.Services;

    public static async Task<BackendHost> StartAsync(BackendHostOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Cancellation passes through unchanged, so a caller can tell it from a failed start;
        // other failures from the core arrive as a StartupException with the cause inside.
        try
        {
            return await StartCoreAsync(options, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The game logs the message: the same single line the server alone prints.
            throw new StartupException(StartupFailure.Describe(e), e);
        }
    }

    private static async Task<BackendHost> StartCoreAsync(BackendHostOptions options, CancellationToken ct)
    {
        var dataDirectory = Path.GetFullPath(options.DataDirectory);
        try
        {
            Storage.OwnerOnly.CreateFolder(dataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"the data folder {dataDirectory} cannot be created: {e.Message}", e);
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(BackendHost).Assembly.GetName().Name,
            ContentRootPath = dataDirectory,
            EnvironmentName = Environments.Production,
        });
        // Only what the game passes: neither the game's appsettings.json nor its environment leak in.
        builder.Configuration.Sources.Clear();
        // Keys ignore case, as configuration does, so a setting spelled "tcp:port" replaces the
        // entry below instead of standing beside it.
        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase)
        {
            ["Storage:DataDirectory"] = dataDirectory,
            ["Storage:Postgres"] = options.PostgresConnectionString,
            ["Tcp:Port"] = options.TcpPort?.ToString(CultureInfo.InvariantCulture),
        };
        // Applied last, so these win: TcpPort 5000 with a "Tcp:Port" setting of "0" gives "0".
        if (options.Settings is not null)
            foreach (var (k, v) in options.Settings) values[k] = v;
        builder.Configuration.AddInMemoryCollection(values);
        builder.WebHost.UseUrls(options.Urls);

        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        // A LoggerProvider takes precedence; Log is used only without one.
        if (options.LoggerProvider is not null) builder.Logging.AddProvider(options.LoggerProvider);
        else if (options.Log is not null) builder.Logging.AddProvider(new CallbackLoggerProvider(options.Log));

        var app = ServerApp.Build(builder);
        try
        {
            await app.StartAsync(ct).ConfigureAwait(false);
        }
        catch
        {
            // No BackendHost owns the application yet, so a failed or cancelled start must release
            // it here.
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        // Read after the start, because port 0 becomes a real port only once the server has bound
        // it.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // Exactly one trailing slash, so relative addresses resolve beneath the base.
        return new BackendHost(app, new Uri(address.TrimEnd('/') + "/"));
    }

    public async ValueTask DisposeAsync()
    {
        // Requests under way get up to five seconds to end; the application is disposed even if
        // stopping throws.
        try
        {
            await _app.StopAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
        }
    }
}
