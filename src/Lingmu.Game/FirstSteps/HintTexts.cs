/*
 * Wraps the hint dictionary and passes each entry it hands out through Resolve, which swaps the
 * string key for the current words and leaves the place as it is; keys, count and order come
 * straight from the wrapped dictionary.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Lingmu.Game.Localization;

namespace Lingmu.Game.FirstSteps;

/// <summary>
/// The first-time hints with their texts read from the string tables at each look-up, so the
/// guide always gets the current language's words.
/// </summary>
public sealed class HintTexts(GameText text, IReadOnlyDictionary<FirstHint, (string Key, HintPlace Place)> hints)
    : IReadOnlyDictionary<FirstHint, (string Text, HintPlace Place)>
{
    public (string Text, HintPlace Place) this[FirstHint key] => Resolve(hints[key]);

    public IEnumerable<FirstHint> Keys => hints.Keys;

    /// <summary>
    /// Select is deferred, so each enumeration looks the words up again, even on a sequence
    /// obtained before a language switch.
    /// </summary>
    public IEnumerable<(string Text, HintPlace Place)> Values => hints.Values.Select(Resolve);

    public int Count => hints.Count;

    public bool ContainsKey(FirstHint key) => hints.ContainsKey(key);

    public bool TryGetValue(FirstHint key, [MaybeNullWhen(false)] out (string Text, HintPlace Place) value)
    {
        if (hints.TryGetValue(key, out var hint))
        {
            value = Resolve(hint);
            return true;
        }
        // For an unknown hint the text and the place's target name are null, so callers must check
        // the result first.
        value = default;
        return false;
    }

    public IEnumerator<KeyValuePair<FirstHint, (string Text, HintPlace Place)>> GetEnumerator()
    {
        foreach (var (key, hint) in hints)
            yield return new(key, Resolve(hint));
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private (string Text, HintPlace Place) Resolve((string Key, HintPlace Place) hint) => (text[hint.Key], hint.Place);
}
