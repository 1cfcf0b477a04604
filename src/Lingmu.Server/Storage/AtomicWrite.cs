/*
 * Writes the content to a temporary file beside the target, flushes it to disk and then renames it
 * over the target; if a step fails, the temporary file is deleted and the error goes on to the
 * caller.
 */
namespace Lingmu.Server.Storage;

/// <summary>Writes a whole file so that a crash leaves either the old content or the new, never a torn file.</summary>
public static class AtomicWrite
{
    public static async Task WriteAllBytesAsync(string path, ReadOnlyMemory<byte> content, CancellationToken ct = default)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        OwnerOnly.CreateFolder(dir);
        // The same folder keeps the move a rename within one file system; the GUID keeps parallel
        // writers apart.
        var temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            var options = new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                Options = FileOptions.Asynchronous,
            };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = OwnerOnly.FileMode;
            await using (var fs = new FileStream(temp, options))
            {
                await fs.WriteAsync(content, ct).ConfigureAwait(false);
#pragma warning disable CA1849 // No async form reaches the disk; this is the durability point of the write.
                // Must come before the move, or the new name could reach the disk ahead of its
                // bytes.
                fs.Flush(flushToDisk: true);
#pragma warning restore CA1849
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
