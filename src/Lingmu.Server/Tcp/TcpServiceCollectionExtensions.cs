/*
 * Registers the text server's options and its hosted service with the container.
 */
using Lingmu.Server.Settings;

namespace Lingmu.Server.Tcp;

public static class TcpServiceCollectionExtensions
{
    /// <summary>Adds the TCP text server, configured from the "Tcp" section.</summary>
    public static IServiceCollection AddTcpTextServer(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddCheckedSettings<TcpServerOptions>(configuration, TcpServerOptions.Section);
        services.AddSingleton<TcpServerHostedService>();
        // Resolves the singleton above, so the host runs the same instance that others get when
        // they ask for it.
        services.AddHostedService(sp => sp.GetRequiredService<TcpServerHostedService>());
        return services;
    }
}
