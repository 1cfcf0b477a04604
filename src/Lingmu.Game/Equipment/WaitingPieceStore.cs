using System.Globalization;
using Lingmu.Engine.Logging;
using Lingmu.Game.Model;
using Lingmu.Game.Persistence;

namespace Lingmu.Game.Equipment;

/// <summary>
/// Pieces that wait for a decision, kept in the player's progress one key per piece,
/// "WAITING_WEAPONS/n" (n counting up, oldest first), each holding the piece's record as JSON. A
/// forge or a decision writes only the piece it concerns. Older versions kept one dictionary under
/// "WAITING_WEAPONS" with entries "0", "1", ...; it is read once and moved to the new keys.
/// </summary>
public static class WaitingPieceStore
{
    public const string Key = "WAITING_WEAPONS";
    public const string Prefix = Key + "/";

    public static string KeyOf(long number) => Prefix + number.ToString(CultureInfo.InvariantCulture);

    /// <summary>Stores (or replaces) one waiting piece in a change.</summary>
    public static void Put(ProgressChange change, string key, in Weapon weapon, EquipmentIcons? icons) =>
        change.SetString(key, DictionaryJson.Write(WeaponRecord.ToDictionary(weapon, icons)));

    /// <summary>
    /// The stored pieces with their keys, in key order (by number). A damaged entry is kept aside
    /// (reported in the log) and the others come back; an old single dictionary is moved first.
    /// </summary>
    public static List<(string Key, Weapon Weapon)> Load(PlayerProgress progress, EquipmentIcons? icons, PieceLimits? limits, GameLog log)
    {
        MoveOldDictionary(progress, log);
        var stored = new List<(long Number, string Key)>();
        var scope = progress.Scope;
        foreach (var full in progress.Prefs.KeysWithPrefix(scope + Prefix))
        {
            var key = full[scope.Length..];
            if (key.Contains(".corrupt-", StringComparison.Ordinal))
                continue;
            if (long.TryParse(key.AsSpan(Prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var number))
                stored.Add((number, key));
            else
                progress.ReportCorrupt(key, progress.GetString(key), "a waiting piece under a key that is not WAITING_WEAPONS/<number>");
        }
        stored.Sort((a, b) => a.Number.CompareTo(b.Number));
        var pieces = new List<(string, Weapon)>(stored.Count);
        foreach (var (_, key) in stored)
        {
            var json = progress.GetString(key);
            if (Read(json, icons, limits, out var weapon, out var problem))
                pieces.Add((key, weapon));
            else
                progress.ReportCorrupt(key, json, problem);
        }
        return pieces;
    }

    /// <summary>The number after the highest of <paramref name="keys"/>.</summary>
    public static long NextNumber(IEnumerable<string?> keys)
    {
        long next = 0;
        foreach (var key in keys)
            if (key is not null && long.TryParse(key.AsSpan(Prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= next)
                next = n + 1;
        return next;
    }

    private static bool Read(string json, EquipmentIcons? icons, PieceLimits? limits, out Weapon weapon, out string problem)
    {
        weapon = default;
        if (!DictionaryJson.TryRead(json, out var record, out problem))
            return false;
        try
        {
            weapon = WeaponRecord.FromDictionary(record, icons, limits);
            return true;
        }
        catch (FormatException e)
        {
            problem = e.Message;
            return false;
        }
    }

    // Every entry of the old dictionary becomes its own key with the same number, in one
    // transaction with the removal of the old key; entries that do not read are kept aside.
    private static void MoveOldDictionary(PlayerProgress progress, GameLog log)
    {
        if (!progress.HasKey(Key))
            return;
        var text = progress.GetString(Key);
        if (!DictionaryJson.TryRead(text, out var entries, out var problem))
        {
            progress.ReportCorrupt(Key, text, problem);
            return;
        }
        var damaged = new List<(string Key, string Value)>();
        try
        {
            progress.Commit(change =>
            {
                foreach (var (entry, json) in entries)
                {
                    if (long.TryParse(entry, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
                        change.SetString(KeyOf(number), json);
                    else
                        damaged.Add((Key + "[" + entry + "]", json));
                }
                change.Delete(Key);
            });
        }
        catch (SaveFailedException)
        {
            // Logged by the progress; the old dictionary stays and is moved at the next start.
            return;
        }
        foreach (var (key, value) in damaged)
            progress.ReportCorrupt(key, value, "an entry of the old waiting list whose key is not a number");
        log.Info($"waiting pieces moved from one \"{Key}\" list to one key each ({entries.Count})");
    }
}
