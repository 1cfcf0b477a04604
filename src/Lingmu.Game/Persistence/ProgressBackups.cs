/*
 * Writes, lists, reads and thins out backup files, one folder per player. The file name carries
 * the UTC time and the reason, the content carries the progress, and no separate index is kept:
 * List rebuilds everything from the folder. Write compares against the newest listed backup,
 * stores a new file if they differ, then lets Rotate delete what falls outside both keep rules.
 * List's newest-first order is what Write and Rotate rely on to find the newest.
 */
using System.Globalization;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Storage;
using Lingmu.Engine.Timing;

namespace Lingmu.Game.Persistence;

/// <summary>
/// Rotating local backups of each player's progress under DIR/backups/&lt;player id&gt;/, each a
/// <see cref="ProgressFile"/> written atomically. Kept: the 10 newest, and the newest of each of the
/// last 7 days (UTC). A backup equal to the newest one is not written twice.
/// </summary>
public sealed class ProgressBackups(string dataDirectory, IClock clock, GameLog log)
{
    public const int KeepNewest = 10;
    public const int KeepDays = 7;

    /// <summary>
    /// Fixed width from year down to milliseconds, so ordinal order of names is order of time; it
    /// contains no dash, so the first dash in a name ends the time.
    /// </summary>
    private const string TimeFormat = "yyyyMMdd'T'HHmmssfff'Z'";

    public string DirectoryOf(string playerId) => Path.Combine(dataDirectory, "backups", playerId);

    /// <summary>Keeps the progress as a backup; returns its path, or null when it could not be written (logged).</summary>
    public string? Write(string playerId, IReadOnlyDictionary<string, string> progress, string reason)
    {
        // The id becomes a folder name, so anything but 1 to 19 digits is turned away before a
        // path is built.
        if (!PlayerIdentity.IsPlayerId(playerId))
            return null;
        var directory = DirectoryOf(playerId);
        try
        {
            // Just the newest is compared: progress going from A to B and back to A gives three
            // files.
            if (List(playerId).FirstOrDefault() is { } newest && Same(newest.Path, progress))
                return newest.Path;
            Directory.CreateDirectory(directory);
            var now = clock.UtcNow;
            var path = Path.Combine(directory, now.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture) + "-" + reason + ".json");
            // Two backups with the same millisecond and reason get distinct names: "-start.json",
            // then "-start-2.json".
            for (var n = 2; File.Exists(path); n++)
                path = Path.Combine(directory, now.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture) + "-" + reason + "-" + n.ToString(CultureInfo.InvariantCulture) + ".json");
            AtomicFile.WriteAllText(path, new ProgressFile(playerId, now, progress).ToJson());
            log.Info($"progress of player {playerId} backed up ({reason}): {path}");
            Rotate(playerId);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"could not back up the progress of player {playerId}: {e.Message}");
            return null;
        }
    }

    /// <summary>The player's backups, newest first; files that do not read as backups are left out.</summary>
    public List<ProgressBackup> List(string playerId)
    {
        var list = new List<ProgressBackup>();
        var directory = DirectoryOf(playerId);
        if (!Directory.Exists(directory))
            return list;
        foreach (var path in Directory.GetFiles(directory, "*.json"))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            var dash = name.IndexOf('-', StringComparison.Ordinal);
            // The time is taken from the name, not from the file system. Both styles together keep
            // it in UTC, which the zero offset given to DateTimeOffset below requires.
            if (dash < 0 || !DateTime.TryParseExact(name[..dash], TimeFormat, CultureInfo.InvariantCulture,
                    DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var time))
                continue;
            // No level limit here, so a backup above the game's maximum is still listed and
            // counted by Rotate.
            if (Read(path, int.MaxValue, out var file, out _) is false)
                continue;
            list.Add(new ProgressBackup(path, new DateTimeOffset(time, TimeSpan.Zero), name[(dash + 1)..], ProgressRank.Level(file!.Progress), ProgressRank.Coins(file.Progress), file.Version));
        }
        // The operands are swapped to sort descending.
        list.Sort((a, b) => string.CompareOrdinal(Path.GetFileName(b.Path), Path.GetFileName(a.Path)));
        return list;
    }

    /// <summary>
    /// I/O and access errors, a missing file included, come back as false with the problem text
    /// instead of an exception.
    /// </summary>
    public static bool Read(string path, int maxLevel, out ProgressFile? file, out string problem)
    {
        file = null;
        string text;
        try
        {
            // Checked before reading, so an oversized file is not pulled into memory.
            if (new FileInfo(path).Length > ProgressFile.MaxBytes)
            {
                problem = "the file is far larger than a progress file";
                return false;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot read it: " + e.Message;
            return false;
        }
        return ProgressFile.TryRead(text, maxLevel, out file, out problem);
    }

    private void Rotate(string playerId)
    {
        var all = List(playerId);
        var keep = new HashSet<string>(all.Take(KeepNewest).Select(b => b.Path), StringComparer.Ordinal);
        var today = clock.UtcNow.UtcDateTime.Date;
        // The two rules add up. A backup dated six days before today still counts, one of seven
        // days does not. Grouping preserves List's order, so First is that day's newest.
        foreach (var day in all.GroupBy(b => b.WrittenAt.UtcDateTime.Date).Where(g => (today - g.Key).TotalDays < KeepDays))
            keep.Add(day.First().Path);
        // Files List skipped are not in this list, so rotation leaves them on disk.
        foreach (var backup in all)
            if (!keep.Contains(backup.Path))
                File.Delete(backup.Path);
    }

    /// <summary>
    /// Equal counts plus each given pair found in the file means neither side has an extra key. An
    /// unreadable file counts as different, so a new backup is written.
    /// </summary>
    private static bool Same(string path, IReadOnlyDictionary<string, string> progress) =>
        Read(path, int.MaxValue, out var file, out _) && file!.Progress.Count == progress.Count
        && progress.All(p => file.Progress.TryGetValue(p.Key, out var v) && v == p.Value);
}
