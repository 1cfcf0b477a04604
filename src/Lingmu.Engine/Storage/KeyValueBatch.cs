namespace Lingmu.Engine.Storage;

/// <summary>
/// Changes to the key-value store that commit together or not at all
/// (<see cref="KeyValueStore.Commit"/>). A later change of the same key replaces an earlier one.
/// </summary>
public sealed class KeyValueBatch
{
    private readonly List<(string Key, string? Kind, string? Value)> _changes = [];

    internal IReadOnlyList<(string Key, string? Kind, string? Value)> Changes => _changes;

    public int Count => _changes.Count;

    public KeyValueBatch SetInt(string key, int value)
    {
        _changes.Add((key, KeyValueStore.KindInt, value.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        return this;
    }

    public KeyValueBatch SetString(string key, string value)
    {
        _changes.Add((key, KeyValueStore.KindText, value));
        return this;
    }

    public KeyValueBatch Delete(string key)
    {
        _changes.Add((key, null, null));
        return this;
    }
}
