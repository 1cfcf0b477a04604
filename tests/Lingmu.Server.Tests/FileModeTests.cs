/*
 * Checks on Unix that the server keeps its data folder, database files and outbox private to the
 * owner even when the process umask would let others read. It runs once on a folder the server
 * creates and once on one that already holds a world-readable database file.
 */
using System.Net;
using System.Net.Http.Json;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Lingmu.Server.Tests;

public sealed class FileModeTests
{
    /// <summary>
    /// Octal 0600; Rwx below is 0700, since a folder needs the execute bit to be entered.
    /// </summary>
    private const UnixFileMode Rw = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode Rwx = Rw | UnixFileMode.UserExecute;

    /// <summary>
    /// The mask belongs to the whole process, and the call returns the previous one, which the test
    /// restores in its finally block.
    /// </summary>
    [DllImport("libc", EntryPoint = "umask")]
    private static extern uint SetUmask(uint mask);

    [UnixTheory]
    [InlineData(false)]
    [InlineData(true)]
    [UnsupportedOSPlatform("windows")]
    public async Task The_data_folder_and_its_files_are_the_owners_alone_under_umask_022(bool fromOlderServer)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lingmu-mode-tests", Guid.NewGuid().ToString("N"));
        // Octal 022 only removes write for group and others: a file asked for as 0666 becomes
        // 0644, still readable by all, so the private modes must come from the server.
        var previous = SetUmask(0b000_010_010);
        try
        {
            if (fromOlderServer)
            {
                // What an older server left: everything readable by all.
                Directory.CreateDirectory(dir);
                // SQLite accepts an empty file as an empty database, so the server can start on
                // it.
                await File.WriteAllBytesAsync(Path.Combine(dir, "lingmu-server.db"), []);
                File.SetUnixFileMode(Path.Combine(dir, "lingmu-server.db"), Rw | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            }
            using var f = new ServerFactory(Engines.Sqlite, dataDirectory: dir);
            var http = f.CreateClient();
            await http.SignUpAsync("modes@example.com");
            var reset = await http.PostAsJsonAsync("/api/accounts/password-reset", new { email = "modes@example.com" });
            Assert.Equal(HttpStatusCode.Accepted, reset.StatusCode);
            await f.MailsWrittenAsync();

            // In the other case the test made the folder itself, so its mode is not checked.
            if (!fromOlderServer) Assert.Equal(Rwx, File.GetUnixFileMode(dir));
            Assert.Equal(Rwx, File.GetUnixFileMode(Path.Combine(dir, "outbox")));
            // The -wal and -shm files exist while the database is in use, so the modes are read
            // before the factory is disposed.
            var files = new[] { "lingmu-server.db", "lingmu-server.db-wal", "lingmu-server.db-shm" }
                .Select(n => Path.Combine(dir, n))
                .Concat(Directory.GetFiles(Path.Combine(dir, "outbox")))
                .ToArray();
            // Three database files plus the one reset mail.
            Assert.Equal(4, files.Length);
            Assert.All(files, p => Assert.Equal((Path.GetFileName(p), Rw), (Path.GetFileName(p), File.GetUnixFileMode(p))));
        }
        finally
        {
            SetUmask(previous);
        }
    }
}
