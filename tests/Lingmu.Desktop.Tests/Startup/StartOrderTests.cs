/*
 * Holds a write lock on the store while the game starts, and checks that the start fails without
 * the embedded backend having written its folder.
 */
using Lingmu.Desktop.Startup;
using Lingmu.Desktop.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Lingmu.Desktop.Tests.Startup;

/// <summary>The start's work runs beside the window, yet stops as if it ran in order.</summary>
public sealed class StartOrderTests : IDisposable
{
    private readonly Launch _launch = new();

    public void Dispose() => _launch.Dispose();

    [Fact]
    public void A_start_that_stops_on_a_busy_store_never_starts_the_embedded_backend()
    {
        Assert.Equal(ExitCodes.Done, _launch.Game("--frames", "1").ExitCode);
        var server = Path.Combine(_launch.DataDirectory, "server");
        // The first run created this folder; with it gone, its return would show that the second
        // run started the backend.
        Directory.Delete(server, recursive: true);
        _launch.StoreBusyTimeout = TimeSpan.FromMilliseconds(500);

        Run run;
        using (var holder = new SqliteConnection($"Data Source={Path.Combine(_launch.DataDirectory, "prefs.db")};Pooling=False"))
        {
            holder.Open();
            using var command = holder.CreateCommand();
            // BEGIN IMMEDIATE takes SQLite's write lock at once. Nothing commits it, so it lasts
            // until the connection is disposed after the run; without pooling, that really closes
            // the file.
            command.CommandText = "BEGIN IMMEDIATE; UPDATE kv SET value = value;";
            command.ExecuteNonQuery();
            run = _launch.Game("--frames", "5");
        }

        Assert.Equal(ExitCodes.Failed, run.ExitCode);
        Assert.Contains("busy", run.Stderr);
        Assert.False(Directory.Exists(server), "the backend wrote its folder though the start stopped on the store");
    }
}
