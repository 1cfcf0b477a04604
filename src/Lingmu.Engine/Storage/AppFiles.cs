using System.Text;

namespace Lingmu.Engine.Storage;

/// <summary>
/// The two file roots of the game: the persistent data directory (read and write) and the shipped
/// read-only content folder. Writes are atomic (<see cref="AtomicFile"/>).
/// </summary>
public sealed class AppFiles
{
    public AppFiles(string dataPath, string contentPath)
    {
        DataPath = Path.GetFullPath(dataPath);
        ContentPath = Path.GetFullPath(contentPath);
    }

    /// <summary>Persistent data directory, without a trailing separator.</summary>
    public string DataPath { get; }

    /// <summary>Shipped read-only files, without a trailing separator.</summary>
    public string ContentPath { get; }

    public bool DirectoryExists(string path) => Directory.Exists(path);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    /// <summary>Plain files directly in a folder (no sub-folders, no temporary files of atomic writes).</summary>
    public IReadOnlyList<string> ListFiles(string directory) =>
        Directory.Exists(directory)
            ? Directory.GetFiles(directory).Where(f => !Path.GetFileName(f).StartsWith('.')).ToList()
            : [];

    public bool FileExists(string path) => File.Exists(path);

    public string ReadAllText(string path) => File.ReadAllText(path, Encoding.UTF8);

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public void WriteAllText(string path, string text) => AtomicFile.WriteAllText(path, text);

    public void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => AtomicFile.WriteAllBytes(path, bytes);

    public void Delete(string path) => File.Delete(path);

    /// <summary>
    /// Keeps a damaged file for inspection as "name.corrupt-yyyyMMddHHmmss" beside it and returns the new path.
    /// </summary>
    public static string MoveAside(string path, DateTimeOffset now)
    {
        var target = $"{path}.corrupt-{now.UtcDateTime:yyyyMMddHHmmss}";
        for (var n = 1; File.Exists(target); n++)
            target = $"{path}.corrupt-{now.UtcDateTime:yyyyMMddHHmmss}-{n}";
        File.Move(path, target);
        return target;
    }

    /// <summary>Copies a damaged file aside and leaves the original in place.</summary>
    public static string CopyAside(string path, DateTimeOffset now)
    {
        var target = $"{path}.corrupt-{now.UtcDateTime:yyyyMMddHHmmss}";
        for (var n = 1; File.Exists(target); n++)
            target = $"{path}.corrupt-{now.UtcDateTime:yyyyMMddHHmmss}-{n}";
        File.Copy(path, target);
        return target;
    }
}
