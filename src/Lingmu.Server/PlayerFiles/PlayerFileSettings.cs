namespace Lingmu.Server.PlayerFiles;

/// <summary>Section "Files" of the configuration.</summary>
public sealed class PlayerFileSettings
{
    public const string Section = "Files";

    public long MaxFileBytes { get; set; } = 1024 * 1024;
    public int MaxFilesPerAccount { get; set; } = 64;
}
