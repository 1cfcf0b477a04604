using Lingmu.Server.Settings;

namespace Lingmu.Server.PlayerFiles;

/// <summary>Section "Files" of the configuration.</summary>
public sealed class PlayerFileSettings : ICheckedSettings
{
    public const string Section = "Files";

    public long MaxFileBytes { get; set; } = 1024 * 1024;
    /// <summary>Longest upload. A whole upload is held in memory while it is read.</summary>
    public const long MaxFileBytesLimit = 64L * 1024 * 1024;

    public int MaxFilesPerAccount { get; set; } = 64;

    /// <summary>All files of one account together, in bytes.</summary>
    public long MaxBytesPerAccount { get; set; } = 8 * 1024 * 1024;

    public void Check(SettingsCheck check)
    {
        check.InRange(nameof(MaxFileBytes), MaxFileBytes, 1, MaxFileBytesLimit);
        check.AtLeast(nameof(MaxFilesPerAccount), MaxFilesPerAccount, 1);
        check.AtLeast(nameof(MaxBytesPerAccount), MaxBytesPerAccount, 1);
    }
}
