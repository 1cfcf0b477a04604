using System.Text;

namespace Lingmu.Engine.Storage;

/// <summary>
/// Whole-file writes that a crash cannot tear: the bytes go to a temporary file in the same folder,
/// are flushed to disk, and the temporary file is renamed over the target. Readers see the old file
/// or the new one, never a mix or an empty file.
/// <para>
/// Without the flush to disk the write is still atomic for a killed process (the rename only
/// happens after every byte reached the system), but a power cut may bring back an older file.
/// That is for writes that follow each other in quick succession and end with a flushed one.
/// </para>
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public static void WriteAllText(string path, string text, bool flushToDisk = true) =>
        WriteAllBytes(path, Utf8NoBom.GetBytes(text), flushToDisk);

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool flushToDisk = true)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        var temp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            // A bare handle: no stream buffer, no position bookkeeping. FileShare.Read takes no
            // flock; the unique name already keeps other writers off the temporary file.
            using (var handle = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.Read))
            {
                RandomAccess.Write(handle, bytes, 0);
                if (flushToDisk)
                    RandomAccess.FlushToDisk(handle);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Deletes the temporary files that writers killed mid-write left in <paramref name="directory"/>;
    /// those of this process, which may be in use, stay. Returns how many went.
    /// </summary>
    public static int RemoveLeftovers(string directory)
    {
        if (!Directory.Exists(directory))
            return 0;
        var removed = 0;
        foreach (var path in Directory.EnumerateFiles(directory, ".*.tmp"))
        {
            // ".<name>.<pid>.<32 hex digits>.tmp", as WriteAllBytes names them.
            var parts = Path.GetFileName(path).Split('.');
            if (parts.Length < 5 || parts[^2].Length != 32 || !int.TryParse(parts[^3], out var pid) || pid == Environment.ProcessId)
                continue;
            TryDelete(path);
            if (!File.Exists(path))
                removed++;
        }
        return removed;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
