using Lingmu.Server.Settings;
using Npgsql;

namespace Lingmu.Server.Storage;

/// <summary>Section "Storage" of the configuration.</summary>
public sealed class StorageSettings : ICheckedSettings
{
    public const string Section = "Storage";

    /// <summary>The server's own folder: SQLite database, outbox/. Empty = the user's local application data, "Lingmu.Server".</summary>
    public string DataDirectory { get; set; } = "";

    /// <summary>PostgreSQL connection string; when set, accounts and files live there instead of SQLite.</summary>
    public string? Postgres { get; set; }

    /// <summary>Uploads are refused (507) while the data folder's disk has less free space than this, in bytes (SQLite).</summary>
    public long MinFreeBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>
    /// Space kept in reserve.bin in the data folder and given up when the disk fills, so log-ins, deletes
    /// and the write-ahead log's checkpoint still find room (SQLite). 0 = none.
    /// </summary>
    public long ReserveBytes { get; set; } = 4L * 1024 * 1024;

    public void Check(SettingsCheck check)
    {
        check.AtLeast(nameof(MinFreeBytes), MinFreeBytes, 0);
        check.InRange(nameof(ReserveBytes), ReserveBytes, 0, 1L << 30);
        if (!string.IsNullOrWhiteSpace(Postgres))
        {
            try
            {
                _ = new NpgsqlConnectionStringBuilder(Postgres);
            }
            catch (ArgumentException)
            {
                // Never repeat the value: it carries the password.
                check.Fail(nameof(Postgres), "is not a PostgreSQL connection string");
            }
        }
    }

    public string ResolveDataDirectory()
    {
        var dir = string.IsNullOrWhiteSpace(DataDirectory)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Lingmu.Server")
            : DataDirectory;
        return Path.GetFullPath(dir);
    }
}
