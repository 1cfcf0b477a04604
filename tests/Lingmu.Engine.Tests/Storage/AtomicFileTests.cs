/*
 * Exercises the atomic writer and the copy-aside helper on real files, each test in its own
 * temporary directory. The write tests check the directory listing as well as the contents, so a
 * temp file left behind fails them just as wrong bytes do.
 */
using Lingmu.Engine.Storage;
using Lingmu.Engine.Tests.Support;

namespace Lingmu.Engine.Tests.Storage;

public sealed class AtomicFileTests
{
    [Fact]
    public void Rewrites_replace_the_whole_file_as_utf8_without_bom_and_leave_no_temp_files()
    {
        using var dir = new TempDirectory();
        var path = dir.File("PlayerCurrent.json");

        // The longer text goes first: a write that only overwrote the start of the file would
        // leave a tail of x and fail the byte comparison.
        AtomicFile.WriteAllText(path, new string('x', 10_000));
        AtomicFile.WriteAllText(path, "{\"keys\":[\"铜币\"]}");

        Assert.Equal("{\"keys\":[\"铜币\"]}"u8.ToArray(), File.ReadAllBytes(path));
        Assert.Single(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file()
    {
        using var dir = new TempDirectory();
        var path = dir.File("a.json");
        AtomicFile.WriteAllText(path, "old");
        // A directory occupies the target name, so the write can't complete. It and a.json are the
        // two entries counted below.
        Directory.CreateDirectory(dir.File("b.json"));

        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(dir.File("b.json"), "new"));
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal(2, Directory.GetFileSystemEntries(dir.Path).Length);
    }

    [Fact]
    public void Moving_aside_keeps_the_damaged_bytes_under_a_timestamped_name()
    {
        using var dir = new TempDirectory();
        var path = dir.File("PlayerCurrent.json");
        File.WriteAllText(path, "{broken");

        var aside = AppFiles.CopyAside(path, new DateTimeOffset(2026, 12, 23, 8, 0, 0, TimeSpan.Zero));

        Assert.EndsWith("PlayerCurrent.json.corrupt-20261223080000", aside);
        Assert.Equal("{broken", File.ReadAllText(aside));
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void Leftovers_of_killed_writers_are_removed_and_nothing_else()
    {
        using var dir = new TempDirectory();
        var guid = Guid.NewGuid().ToString("N");
        string[] leftovers = [$".PlayerCurrent.json.999999.{guid}.tmp", $".a.b.json.12.{guid}.tmp"];
        // Near misses of the leftover pattern: a temp file of the running process, one without
        // process id and guid, a real data file, and one whose last part is not a 32-digit guid.
        string[] kept = [$".PlayerCurrent.json.{Environment.ProcessId}.{guid}.tmp", ".hidden.tmp", "PlayerCurrent.json", $".x.12.short.tmp"];
        foreach (var name in leftovers.Concat(kept))
            File.WriteAllText(dir.File(name), "partial");

        Assert.Equal(2, AtomicFile.RemoveLeftovers(dir.Path));

        Assert.Equal(kept.Order(), Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order());
    }
}
