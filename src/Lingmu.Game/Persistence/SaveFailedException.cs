using Lingmu.Engine.Storage;

namespace Lingmu.Game.Persistence;

/// <summary>
/// A change of the player's progress did not commit; nothing of it was stored or shown.
/// <see cref="PlayerMessage"/> is what the window tells the player ("保存失败：…").
/// </summary>
public sealed class SaveFailedException(StorageWriteException inner) : IOException(inner.Message, inner)
{
    public string PlayerMessage { get; } = "保存失败：" + inner.Cause;
}
