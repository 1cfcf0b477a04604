namespace Lingmu.Engine.Storage;

/// <summary>
/// The data directory or the key-value store cannot be used right now (in use by another copy,
/// busy, no permission, a disk error). Nothing was changed; the start stops with this message.
/// </summary>
public sealed class StorageUnavailableException(string message, Exception? inner = null) : IOException(message, inner);
