using System.Data.Common;
using Lingmu.Server.Storage;

namespace Lingmu.Server;

/// <summary>
/// Checks the storage while the host starts, so a data folder or database that cannot be written fails
/// the start with one line naming it, instead of failing every request later.
/// </summary>
internal sealed class SchemaStartup(Database db, StorageGuard guard) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        // The reserve first: on an almost full disk it gives back the room the checks need.
        guard.OnStart();
        CheckFolderWritable(db.DataDirectory);
        try
        {
            await db.EnsureSchemaAsync();
            await db.CheckWritableAsync(cancellationToken);
        }
        catch (DbException e)
        {
            throw new StartupException($"the {db.Name} cannot be opened for writing: {e.Message}", e);
        }
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    private static void CheckFolderWritable(string folder)
    {
        var probe = Path.Combine(folder, ".write-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (OwnerOnly.CreateNew(probe)) { }
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var reason = e is UnauthorizedAccessException ? "permission denied" : e.Message;
            throw new StartupException($"the data folder {folder} cannot be written: {reason}", e);
        }
    }
}
