namespace Lingmu.Server.Storage;

/// <summary>Free space of the disk under a folder, for the space limits; tests inject their own.</summary>
public interface IFreeSpaceProbe
{
    /// <summary>Bytes this process may still write on the disk that holds <paramref name="folder"/>.</summary>
    long AvailableBytes(string folder);
}
