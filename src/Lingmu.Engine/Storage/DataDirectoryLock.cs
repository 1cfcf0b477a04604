namespace Lingmu.Engine.Storage;

/// <summary>
/// Exclusive use of a data directory by one process: "DIR/.lock" held open without sharing for as
/// long as the game runs. The system drops the lock when the process ends, however it ends, so a
/// lock file left by a crash does not keep the next start out.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = ".lock";

    private readonly FileStream _stream;

    private DataDirectoryLock(string directory, FileStream stream)
    {
        Directory = directory;
        _stream = stream;
    }

    public string Directory { get; }

    /// <exception cref="StorageUnavailableException">Another process holds the directory, or it cannot be locked.</exception>
    public static DataDirectoryLock Acquire(string directory)
    {
        var full = Path.GetFullPath(directory);
        var path = Path.Combine(full, FileName);
        try
        {
            System.IO.Directory.CreateDirectory(full);
            return new DataDirectoryLock(full, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None));
        }
        catch (UnauthorizedAccessException e)
        {
            throw new StorageUnavailableException($"the data directory {full} cannot be used: permission denied ({e.Message})", e);
        }
        catch (IOException e) when (e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException) && File.Exists(path) && IsSharingViolation(e))
        {
            throw new StorageUnavailableException($"the data directory {full} is in use by another copy of the game; close it first, or use another --data-dir", e);
        }
        catch (IOException e)
        {
            throw new StorageUnavailableException($"the data directory {full} cannot be used: {e.Message}", e);
        }
    }

    public void Dispose() => _stream.Dispose();

    // ERROR_SHARING_VIOLATION / ERROR_LOCK_VIOLATION, which .NET also reports for a held flock.
    private static bool IsSharingViolation(IOException e) => (e.HResult & 0xFFFF) is 32 or 33 or 11;
}
