using Dapper;
using Microsoft.Extensions.Options;

namespace Lingmu.Server.Storage;

/// <summary>
/// Keeps a full disk from breaking the server. Uploads stop while the data folder's disk has less room
/// than <see cref="StorageSettings.MinFreeBytes"/>, so the room left serves log-ins, chat and deletes.
/// A reserve file holds <see cref="StorageSettings.ReserveBytes"/> more; it is given up when a write
/// finds the disk full (or the server starts on an almost full one) and made again once there is room.
/// The limits look at the local disk, so they apply on SQLite; PostgreSQL keeps its own disk.
/// </summary>
public sealed class StorageGuard(Database db, IFreeSpaceProbe probe, IOptions<StorageSettings> options, ILogger<StorageGuard> log)
{
    public const string ReserveFileName = "reserve.bin";

    /// <summary>A write-ahead log this long is emptied after the next upload.</summary>
    public const long WalLimitBytes = 4L * 1024 * 1024;

    private readonly Lock _gate = new();
    private readonly StorageSettings _s = options.Value;

    private string ReservePath => Path.Combine(db.DataDirectory, ReserveFileName);

    private bool Applies => db.Engine == SqlEngine.Sqlite;

    /// <summary>At start, before the database opens: an almost full disk gets the reserve back at once.</summary>
    public void OnStart()
    {
        if (!Applies) return;
        var free = DiskFree();
        if (free < _s.ReserveBytes && File.Exists(ReservePath))
        {
            log.LogWarning("the disk of {Folder} is almost full ({Free} bytes free): the space reserve is released", db.DataDirectory, free);
            Release();
        }
        else
        {
            TryMakeReserve(free);
        }
    }

    /// <summary>
    /// Room for an upload of <paramref name="bytes"/> above the floor. It takes its size twice for a moment:
    /// once in the write-ahead log and once in the database as the log is checkpointed, less the pages
    /// deleted files left free inside the database.
    /// </summary>
    public async Task<bool> HasRoomForUploadAsync(long bytes, CancellationToken ct)
    {
        if (!Applies) return true;
        var free = DiskFree();
        TryMakeReserve(free);
        if (free - 2 * bytes >= _s.MinFreeBytes) return true;
        // Deleted files leave free pages inside the database that new content reuses.
        await using var c = await db.OpenAsync(ct);
        var freePages = await c.ExecuteScalarAsync<long>("PRAGMA freelist_count");
        var pageSize = await c.ExecuteScalarAsync<long>("PRAGMA page_size");
        return free + Math.Min(bytes, freePages * pageSize) - 2 * bytes >= _s.MinFreeBytes;
    }

    /// <summary>Whether the disk is below the floor now (the health check reports it).</summary>
    public bool BelowFloor => Applies && DiskFree() < _s.MinFreeBytes;

    /// <summary>A write found the disk full: give the reserve up so the next small writes find room.</summary>
    public void OnDiskFull()
    {
        if (Release())
            log.LogWarning("the disk of {Folder} is full: the space reserve is released; uploads stay refused until there is room", db.DataDirectory);
    }

    /// <summary>
    /// After an upload: while the disk has room the log is left to SQLite's own checkpoints; once it grows
    /// past <see cref="WalLimitBytes"/> or the disk nears the floor it is emptied, so the log never holds
    /// more than a full disk could keep from being copied into the database.
    /// </summary>
    public Task CheckpointAfterUploadAsync(CancellationToken ct)
    {
        if (db.FilePath is not { } path) return Task.CompletedTask;
        var wal = new FileInfo(path + "-wal");
        var walBytes = wal.Exists ? wal.Length : 0;
        return walBytes >= WalLimitBytes || DiskFree() < 2 * _s.MinFreeBytes + walBytes ? CheckpointAsync(ct) : Task.CompletedTask;
    }

    /// <summary>After deletes (and big uploads): moves the write-ahead log into the database and empties it, so its space is free again.</summary>
    public async Task CheckpointAsync(CancellationToken ct)
    {
        if (db.Engine != SqlEngine.Sqlite) return;
        try
        {
            await using var c = await db.OpenAsync(ct);
            await c.ExecuteAsync("PRAGMA wal_checkpoint(TRUNCATE)");
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException)
        {
            // The change itself is committed; the next checkpoint does the work.
            log.LogWarning("checkpoint of the write-ahead log failed: {Message}", e.Message);
        }
    }

    private long DiskFree() => probe.AvailableBytes(db.DataDirectory);

    private bool Release()
    {
        lock (_gate)
        {
            try
            {
                if (!File.Exists(ReservePath)) return false;
                File.Delete(ReservePath);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.LogWarning("the space reserve {File} could not be released: {Message}", ReservePath, e.Message);
                return false;
            }
        }
    }

    private void TryMakeReserve(long free)
    {
        if (_s.ReserveBytes <= 0 || free - _s.ReserveBytes < _s.MinFreeBytes || File.Exists(ReservePath)) return;
        lock (_gate)
        {
            if (File.Exists(ReservePath)) return;
            var temp = ReservePath + "." + Guid.NewGuid().ToString("N") + ".tmp";
            try
            {
                // Real bytes, not a sparse file: the blocks must be taken now to be given back later.
                using (var fs = OwnerOnly.CreateNew(temp))
                {
                    var zeros = new byte[64 * 1024];
                    for (long left = _s.ReserveBytes; left > 0; left -= zeros.Length)
                        fs.Write(zeros, 0, (int)Math.Min(zeros.Length, left));
                    fs.Flush(flushToDisk: true);
                }
                File.Move(temp, ReservePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                // Another instance on this folder may have made it first.
                if (!File.Exists(ReservePath))
                    log.LogWarning("no space reserve in {Folder}: {Message}", db.DataDirectory, e.Message);
            }
        }
    }
}
