namespace Lingmu.Engine.Tweening;

/// <summary>
/// Interns tween ids: each distinct text gets a small number once, so tweens carry a number and
/// kill-by-id compares numbers. Ids are a small fixed set in practice, so the table only grows
/// while a game warms up.
/// </summary>
internal sealed class TweenIds
{
    private readonly Dictionary<string, int> _keys = new(StringComparer.Ordinal);

    /// <summary>The number of an id, created on first use; never 0, which means "no id".</summary>
    public int Intern(string id)
    {
        if (!_keys.TryGetValue(id, out var key))
        {
            key = _keys.Count + 1;
            _keys.Add(id, key);
        }
        return key;
    }

    /// <summary>The number of an id already in use, or 0 if nothing ever carried it.</summary>
    public int Find(string id) => _keys.GetValueOrDefault(id);
}
