/*
 * Ties the text server's life to the host: StartAsync opens it and publishes the bound port in
 * TcpEndpoint, while StopAsync and disposal both end in DisposeAsync, which withdraws the port and
 * closes the server.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Lingmu.Server.Tcp;

/// <summary>Runs the TCP text server with the web host; port 0 leaves it off.</summary>
public sealed class TcpServerHostedService(IOptions<TcpServerOptions> options, TcpEndpoint endpoint, ILogger<TcpTextServer> log) : IHostedService, IAsyncDisposable
{
    public TcpTextServer? Server { get; private set; }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        // An empty port is null, not 0, so it starts the server on a free port.
        if (options.Value.Port is not 0)
        {
            try
            {
                Server = TcpTextServer.Start(options.Value, log);
            }
            catch (System.Net.Sockets.SocketException e)
            {
                throw new StartupException($"the TCP port {options.Value.Host}:{options.Value.Port} cannot be opened (Tcp:Port): {e.Message}", e);
            }
            endpoint.BoundPort = Server.Port;
        }
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken) => await DisposeAsync();

    public async ValueTask DisposeAsync()
    {
        if (Server is { } server)
        {
            endpoint.BoundPort = 0;
            // Server stays set, so a disposal after StopAsync gets here again; TcpTextServer then
            // returns early because its stop token is already cancelled.
            await server.DisposeAsync();
        }
    }
}
