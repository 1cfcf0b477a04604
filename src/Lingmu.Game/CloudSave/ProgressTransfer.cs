using System.Globalization;
using Lingmu.Engine.Storage;
using Lingmu.Game.Persistence;

namespace Lingmu.Game.CloudSave;

/// <summary>
/// Export, import and restore of the current player's progress. What is put back (an imported file,
/// a backup) is stored as the newest version, above the local one and above the one last in step
/// with the cloud, so that the next sync sends it up instead of taking the cloud's back; the
/// progress it replaces is kept as a backup first.
/// </summary>
public static class ProgressTransfer
{
    public static string Export(PlayerProgress progress, DateTimeOffset now) =>
        new ProgressFile(progress.PlayerId, now, progress.Snapshot()).ToJson();

    /// <summary>Writes the export atomically; the message says where, or why not.</summary>
    public static bool ExportTo(PlayerProgress progress, DateTimeOffset now, string path, out string message)
    {
        try
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(path));
            if (directory is not null)
                Directory.CreateDirectory(directory);
            AtomicFile.WriteAllText(path, Export(progress, now));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            message = $"cannot write {path}: {e.Message}";
            return false;
        }
        message = $"exported the progress of player {progress.PlayerId} (level {ProgressRank.Level(progress.Snapshot())}, version {progress.Version}) to {path}";
        return true;
    }

    /// <summary>Puts <paramref name="file"/>'s progress in place of the current player's, after a backup of it.</summary>
    public static bool PutBack(PlayerProgress progress, ProgressBackups backups, ProgressFile file, string reason, out string message)
    {
        var id = progress.PlayerId;
        var current = progress.Snapshot();
        if (current.Count > 0 && backups.Write(id, current, "before-" + reason) is null)
        {
            message = "the current progress could not be backed up; nothing was changed";
            return false;
        }
        var version = Math.Max(Math.Max(progress.Version, SyncManifest.SyncedVersion(progress.Prefs, id)), file.Version) + 1;
        var entries = new Dictionary<string, string>(file.Progress, StringComparer.Ordinal)
        {
            [PlayerProgress.VersionKey] = version.ToString(CultureInfo.InvariantCulture),
        };
        try
        {
            progress.Replace(entries);
        }
        catch (SaveFailedException e)
        {
            message = e.PlayerMessage;
            return false;
        }
        message = $"the progress of player {file.PlayerId} written {file.WrittenAt.UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)} UTC (level {ProgressRank.Level(file.Progress)}, coins {ProgressRank.Coins(file.Progress)}) is now player {id}'s, as version {version}; the progress it replaced is a backup";
        return true;
    }

    /// <summary>
    /// Reads an export file and puts it back; every refusal (<paramref name="refused"/>: the file's
    /// fault, not the store's) leaves the progress as it was.
    /// </summary>
    public static bool Import(PlayerProgress progress, ProgressBackups backups, string path, int maxLevel, out string message, out bool refused)
    {
        refused = false;
        if (!ProgressBackups.Read(path, maxLevel, out var file, out var problem))
        {
            refused = true;
            message = $"{path} was not imported: {problem}";
            return false;
        }
        return PutBack(progress, backups, file!, "import", out message);
    }
}
