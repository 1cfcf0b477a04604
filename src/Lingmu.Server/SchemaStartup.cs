using Lingmu.Server.Storage;

namespace Lingmu.Server;

/// <summary>Applies the schema while the host starts, so a bad database fails the start instead of the first request.</summary>
internal sealed class SchemaStartup(Database db) : IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken) => db.EnsureSchemaAsync();

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
