/*
 * Mounts a tmpfs of a given size on a fresh temp folder, so a test can fill it or turn it
 * read-only, and unmounts it on Dispose. Available tells whether this can work: its first read
 * mounts and drops a 64 KiB probe, and later reads reuse that answer. Mount commands go through
 * Run, which throws InvalidOperationException on a non-zero exit code.
 */
using System.Diagnostics;

namespace Lingmu.Server.Tests;

/// <summary>A small tmpfs mounted for one test, to see a real full or read-only disk (Linux, as root).</summary>
public sealed class Tmpfs : IDisposable
{
    private static readonly Lazy<bool> CanMount = new(() =>
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return false;
        try
        {
            // Root may still be refused a mount, so only trying tells; Win32Exception covers a
            // mount program that cannot be started.
            using var probe = new Tmpfs(64 * 1024);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    });

    public Tmpfs(long bytes)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "lingmu-tmpfs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Run("mount", "-t", "tmpfs", "-o", $"size={bytes},mode=0700", "tmpfs", Path);
    }

    public static bool Available => CanMount.Value;

    public string Path { get; }

    public void RemountReadOnly() => Run("mount", "-o", "remount,ro", Path);

    /// <summary>Fills what is left of the disk with a file of its own, as another program would.</summary>
    public string Fill()
    {
        var filler = System.IO.Path.Combine(Path, "filler.bin");
        using var fs = new FileStream(filler, FileMode.Append);
        var block = new byte[4096];
        try
        {
            while (true) fs.Write(block);
        }
        catch (IOException)
        {
        }
        return filler;
    }

    public void Dispose()
    {
        // The lazy unmount (-l) works even while files are open. It comes first because Delete
        // without recursion takes only an empty folder.
        try { Run("umount", "-l", Path); } catch (InvalidOperationException) { }
        try { Directory.Delete(Path); } catch (IOException) { }
    }

    private static void Run(string file, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })
            ?? throw new InvalidOperationException(file + " did not start");
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)}: {err.Trim()}");
    }
}
