using Lingmu.Engine.Storage;

namespace Lingmu.Game.Persistence;

/// <summary>
/// The changes of one step of play (a decision, a level-up, a sign-in, a credit) to the current
/// player's progress, by the game's own key names; <see cref="PlayerProgress.Commit"/> stores them
/// in one transaction. Device-wide keys go through <see cref="Device"/>.
/// </summary>
public sealed class ProgressChange
{
    private readonly string _scope;

    internal ProgressChange(string scope) => _scope = scope;

    internal KeyValueBatch Batch { get; } = new();

    public ProgressChange SetInt(string key, int value)
    {
        Batch.SetInt(_scope + key, value);
        return this;
    }

    public ProgressChange SetString(string key, string value)
    {
        Batch.SetString(_scope + key, value);
        return this;
    }

    public ProgressChange Delete(string key)
    {
        Batch.Delete(_scope + key);
        return this;
    }

    /// <summary>Changes to keys of the device rather than of the player ("PLAYER_ID", settings), in the same transaction.</summary>
    public KeyValueBatch Device => Batch;
}
