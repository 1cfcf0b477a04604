namespace Lingmu.Engine.Storage;

/// <summary>
/// A write to the key-value store did not commit (busy, disk full, no permission). Nothing of the
/// write landed: neither the file nor the in-memory copy changed. <see cref="Cause"/> is a short
/// text a player can read.
/// </summary>
public sealed class StorageWriteException(string message, string cause, Exception? inner = null) : IOException(message, inner)
{
    public string Cause { get; } = cause;
}
