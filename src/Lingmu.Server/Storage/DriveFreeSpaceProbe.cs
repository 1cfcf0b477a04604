namespace Lingmu.Server.Storage;

/// <summary>The operating system's figure (statvfs on Unix, GetDiskFreeSpaceEx on Windows).</summary>
public sealed class DriveFreeSpaceProbe : IFreeSpaceProbe
{
    public long AvailableBytes(string folder) => new DriveInfo(folder).AvailableFreeSpace;
}
