namespace Lingmu.Server.Storage;

/// <summary>Section "Storage" of the configuration.</summary>
public sealed class StorageSettings
{
    public const string Section = "Storage";

    /// <summary>The server's own folder: SQLite database, outbox/, secrets. Empty = the user's local application data, "Lingmu.Server".</summary>
    public string DataDirectory { get; set; } = "";

    /// <summary>PostgreSQL connection string; when set, accounts and files live there instead of SQLite.</summary>
    public string? Postgres { get; set; }

    public string ResolveDataDirectory()
    {
        var dir = string.IsNullOrWhiteSpace(DataDirectory)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Lingmu.Server")
            : DataDirectory;
        return Path.GetFullPath(dir);
    }
}
