using System.Net;
using Lingmu.Server.Accounts;
using Lingmu.Server.Health;
using Lingmu.Server.Http;
using Lingmu.Server.Payment;
using Lingmu.Server.PlayerFiles;
using Lingmu.Server.Social;
using Lingmu.Server.Storage;
using Lingmu.Server.Settings;
using Lingmu.Server.Tcp;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Options;

namespace Lingmu.Server;

/// <summary>
/// Builds the service, alone (Program) or embedded (<see cref="BackendHost"/>). A feature adds one
/// <c>services.AddX(config)</c> line to <see cref="AddServices"/> and one <c>app.MapX()</c> line to <see cref="Configure"/>.
/// </summary>
public static class ServerApp
{
    public static WebApplication Build(WebApplicationBuilder builder)
    {
        AddServices(builder);
        var app = builder.Build();
        Configure(app);
        return app;
    }

    public static void AddServices(WebApplicationBuilder builder)
    {
        var services = builder.Services;
        var config = builder.Configuration;
        // Request lines carry reset tokens and download keys in their addresses: keep the hosting and
        // routing chatter out of the log whatever the configuration says.
        services.AddSingleton<Microsoft.Extensions.Options.IPostConfigureOptions<LoggerFilterOptions>, SecretSafeLogging>();
        // A failed start is reported once, in one line, by whoever started the host; not as stack traces.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = 64 * 1024;
            k.AddServerHeader = false;
        });

        services.AddSingleton(TimeProvider.System);
        services.AddCheckedSettings<ServerSettings>(config, ServerSettings.Section);
        services.AddCheckedSettings<StorageSettings>(config, StorageSettings.Section);
        services.Configure<RouteHandlerOptions>(o => o.ThrowOnBadRequest = true);
        // Chinese text as UTF-8, not \uXXXX; markup characters (<, >, &, quotes) stay escaped.
        services.AddServerJson();
        services.AddApiErrors();
        services.AddSessionAuthentication();
        services.AddSingleton<Database>();
        services.AddSingleton<IFreeSpaceProbe, DriveFreeSpaceProbe>();
        services.AddSingleton<StorageGuard>();
        services.AddSingleton<PublicAddress>();
        services.AddSingleton<TcpEndpoint>();
        services.AddHostedService<SchemaStartup>();
        services.AddHealth();

        services.AddAccounts(config);
        services.AddPlayerFiles(config);
        services.AddTcpTextServer(config);
        services.AddSocial(config);
        services.AddPayment(config);
    }

    public static void Configure(WebApplication app)
    {
        app.UseMiddleware<RequestLogMiddleware>();
        app.UseMiddleware<SecurityHeadersMiddleware>();
        // Error answers are written inside the length-giving middleware, so they carry a length too.
        app.UseMiddleware<ContentLengthMiddleware>();
        app.UseExceptionHandler();
        // Empty error answers (an unknown address, a wrong method) get a body like every other error.
        app.UseStatusCodePages();
        var proxies = app.Services.GetRequiredService<IOptions<ServerSettings>>().Value.KnownProxies;
        if (proxies.Length > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (var p in proxies) forwarded.KnownProxies.Add(IPAddress.Parse(p));
            app.UseForwardedHeaders(forwarded);
        }
        app.UseRouting();
        app.UseAuthentication();
        app.UseAuthorization();

        app.MapHealth();
        app.MapAccounts();
        app.MapPlayerFiles();
        app.MapSocial();
        app.MapPayment();
    }
}
