/*
 * Puts the data directory or prefs.db in a state the game cannot use: locked by another copy, held
 * in a transaction, or closed to access. Each test then checks for exit code 1 and a message with
 * the right cause. StoreLevel saves a known level before the obstacle is set up and StoredLevel
 * reads it back once that is gone, which shows that the store was neither replaced nor changed.
 */
using System.Diagnostics;
using Lingmu.Desktop.Startup;
using Lingmu.Desktop.Tests.Support;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Storage;
using Lingmu.Engine.Timing;
using Microsoft.Data.Sqlite;

namespace Lingmu.Desktop.Tests.Startup;

/// <summary>A data directory or store the game may not use now stops the start with 1 and changes nothing.</summary>
public sealed class DataDirectoryTests : IDisposable
{
    private readonly Launch _launch = new();

    public void Dispose() => _launch.Dispose();

    private string PrefsPath => Path.Combine(_launch.DataDirectory, "prefs.db");

    [Fact]
    public void A_second_copy_on_the_same_directory_exits_1_and_writes_nothing()
    {
        // The directory must exist before its entries are counted and its lock is taken.
        Directory.CreateDirectory(_launch.DataDirectory);
        var before = Directory.GetFileSystemEntries(_launch.DataDirectory, "*", SearchOption.AllDirectories).Length;

        Run run;
        // The test itself plays the first copy, holding the lock for exactly as long as the run
        // lasts.
        using (DataDirectoryLock.Acquire(_launch.DataDirectory))
            run = _launch.Game("--frames", "5");

        Assert.Equal(ExitCodes.Failed, run.ExitCode);
        Assert.Contains("in use by another copy of the game", run.Stderr);
        Assert.False(File.Exists(PrefsPath));
        Assert.False(Directory.Exists(Path.Combine(_launch.DataDirectory, "logs")));
        // Only the lock file itself may have appeared.
        Assert.True(Directory.GetFileSystemEntries(_launch.DataDirectory, "*", SearchOption.AllDirectories).Length <= before + 1);
    }

    [MouseFact]
    public void A_second_windowed_copy_says_so_in_a_small_window_too_and_exits_1_after_ok()
    {
        // The using declarations are disposed in reverse, so the game ends before the lock is
        // released and the display goes last.
        using var display = VirtualDisplay.Start("1280x800x24");
        Directory.CreateDirectory(_launch.DataDirectory);
        using var held = DataDirectoryLock.Acquire(_launch.DataDirectory);
        using var game = WindowProcess.Start(Path.Combine(_launch.Root, "second.log"), display.Name, "--data-dir", _launch.DataDirectory);
        // The search for the window starts only after the log says it is shown.
        game.WaitForLog("message window shown: ", TimeSpan.FromSeconds(60));
        // The search can print several window ids, one to a line; the first is used.
        var window = display.XDoTool(TimeSpan.FromSeconds(30), "search", "--sync", "--name", "Lingmu").Split('\n')[0].Trim();
        // Without this check, a window that closed on its own would look the same as one closed by
        // the click.
        Assert.False(game.WaitForExitOrRunning(TimeSpan.FromSeconds(1)), "the window closed by itself");

        // OK sits at the bottom middle of the 560 × 260 window.
        display.XDoTool(TimeSpan.FromSeconds(10), "mousemove", "--window", window, "280", "214", "mousedown", "1", "sleep", "0.1", "mouseup", "1");
        var run = game.WaitForExit(TimeSpan.FromSeconds(30));

        Assert.Equal(ExitCodes.Failed, run.ExitCode);
        Assert.Contains("in use by another copy of the game", run.Stderr);
        Assert.Contains(run.LogLines, l => l.Contains("message window shown: " + DesktopApp.SecondCopyBilingual, StringComparison.Ordinal));
        Assert.Contains(run.LogLines, l => l.Contains("message window closed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_store_held_by_another_program_is_waited_for_then_the_start_stops_with_1_and_keeps_it()
    {
        StoreLevel(42);
        // Shortens the wait for a busy store, which this test always runs into.
        _launch.StoreBusyTimeout = TimeSpan.FromSeconds(1);

        Run run;
        // With pooling off, disposing the connection really closes the file, so the lock is gone
        // before StoredLevel opens it.
        using (var holder = new SqliteConnection($"Data Source={PrefsPath};Pooling=False"))
        {
            holder.Open();
            using var command = holder.CreateCommand();
            // BEGIN IMMEDIATE takes the write lock at once. The update leaves every value as it
            // was, and the transaction is never committed.
            command.CommandText = "BEGIN IMMEDIATE; UPDATE kv SET value = value;";
            command.ExecuteNonQuery();
            run = _launch.Game("--frames", "5");
        }

        Assert.Equal(ExitCodes.Failed, run.ExitCode);
        Assert.Contains("busy", run.Stderr);
        Assert.DoesNotContain("damaged", run.Stderr + string.Join('\n', run.LogLines));
        // A busy store must not be treated as a corrupt one and renamed.
        Assert.Empty(Directory.GetFiles(_launch.DataDirectory, "prefs.db.corrupt-*"));
        Assert.Equal(42, StoredLevel());
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_store_the_game_may_not_open_is_reported_as_such_and_never_moved_aside()
    {
        StoreLevel(42);

        var run = RunWithoutAccessTo(PrefsPath, "--frames", "5");

        Assert.Equal(ExitCodes.Failed, run.ExitCode);
        Assert.Contains("permission denied", run.Stderr);
        Assert.Contains("prefs.db", run.Stderr);
        Assert.DoesNotContain("not found", run.Stderr, StringComparison.OrdinalIgnoreCase);
        Assert.Empty(Directory.GetFiles(_launch.DataDirectory, "prefs.db.corrupt-*"));
        Assert.Equal(42, StoredLevel());
    }

    /// <summary>
    /// The one-frame run creates the store, which is then opened and closed here so that the next
    /// run finds the level.
    /// </summary>
    private void StoreLevel(int level)
    {
        Assert.Equal(ExitCodes.Done, _launch.Game("--frames", "1").ExitCode);
        using var prefs = KeyValueStore.Open(PrefsPath, new GameLog(), new SystemClock());
        prefs.SetInt("player/0/PLAYER_LEVEL_CUR", level);
    }

    /// <summary>
    /// The fallback of -1 makes a lost or recreated store differ from the stored 42.
    /// </summary>
    private int StoredLevel()
    {
        using var prefs = KeyValueStore.Open(PrefsPath, new GameLog(), new SystemClock());
        return prefs.GetInt("player/0/PLAYER_LEVEL_CUR", -1);
    }

    // Root reads every file whatever its mode, so as root the game runs in a child process whose
    // capabilities to override file permissions are dropped.
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private Run RunWithoutAccessTo(string path, params string[] args)
    {
        // Clears every permission bit; the finally block restores them, so that StoredLevel can
        // open the file afterwards.
        File.SetUnixFileMode(path, UnixFileMode.None);
        try
        {
            // For any other user the file mode is enough to block access, so the usual launch will
            // do.
            if (Environment.UserName != "root")
                return _launch.Game(args);
            var start = new ProcessStartInfo("setpriv") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _launch.Root };
            foreach (var a in new[] { "--bounding-set=-dac_override,-dac_read_search", "dotnet",
                         Path.Combine(AppContext.BaseDirectory, "Lingmu.Desktop.dll"), "--headless", "--fast", "--scene", "game",
                         "--data-dir", _launch.DataDirectory })
                start.ArgumentList.Add(a);
            foreach (var a in args)
                start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            // Both streams are read while the process runs, since a full pipe would block the
            // child and the wait with it.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
                process.Kill(entireProcessTree: true);
            // After a kill the process may take a moment to end, and ExitCode can only be read
            // once it has.
            process.WaitForExit();
            // The child's log is not collected, so LogLines is empty on this path and callers have
            // to check Stderr.
            return new Run(process.ExitCode, stdout.Result, stderr.Result, []);
        }
        finally
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }
}
