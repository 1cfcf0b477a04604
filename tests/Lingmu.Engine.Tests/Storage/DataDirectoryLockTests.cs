/*
 * Checks that one data directory serves one holder at a time, first with the bare lock and then
 * through a whole host. The host must take the lock before it sweeps temp files or creates its
 * database, since either would disturb the copy already running.
 */
using Lingmu.Engine.Hosting;
using Lingmu.Engine.Storage;
using Lingmu.Engine.Tests.Support;

namespace Lingmu.Engine.Tests.Storage;

public sealed class DataDirectoryLockTests
{
    [Fact]
    public void A_second_holder_is_refused_until_the_first_lets_go()
    {
        using var dir = new TempDirectory();
        var first = DataDirectoryLock.Acquire(dir.Path);

        var error = Assert.Throws<StorageUnavailableException>(() => DataDirectoryLock.Acquire(dir.Path));
        Assert.Contains("in use by another copy of the game", error.Message);

        first.Dispose();
        using var again = DataDirectoryLock.Acquire(dir.Path);
    }

    [Fact]
    public void A_host_on_a_held_directory_stops_before_touching_it_and_sweeps_only_under_the_lock()
    {
        using var dir = new TempDirectory();
        var playerFolder = Path.Combine(dir.Path, "0");
        Directory.CreateDirectory(playerFolder);
        // The name carries a process id other than this one's, so a host that gets the lock will
        // sweep it.
        var leftover = Path.Combine(playerFolder, $".PlayerCurrent.json.999999.{Guid.NewGuid():N}.tmp");
        File.WriteAllText(leftover, "half");
        HostOptions Options() => new() { DataDirectory = dir.Path, ContentDirectory = dir.Path };

        using (DataDirectoryLock.Acquire(dir.Path))
        {
            Assert.Throws<StorageUnavailableException>(() => new GameHost(Options()));
            // The surviving leftover and the missing prefs.db together show that the refused
            // constructor stopped before any file work.
            Assert.True(File.Exists(leftover));
            Assert.False(File.Exists(Path.Combine(dir.Path, "prefs.db")));
        }

        using var host = new GameHost(Options());
        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(Path.Combine(dir.Path, "prefs.db")));
    }
}
