using Lingmu.Server.Storage;

namespace Lingmu.Server.Tests;

/// <summary>A disk whose free space the test sets.</summary>
public sealed class FakeFreeSpace : IFreeSpaceProbe
{
    public long Bytes { get; set; } = 1L << 40;

    public long AvailableBytes(string folder) => Bytes;
}
