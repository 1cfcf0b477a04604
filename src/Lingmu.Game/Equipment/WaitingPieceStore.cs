using System.Globalization;
using Lingmu.Engine.Storage;
using Lingmu.Game.Model;
using Lingmu.Game.Persistence;

namespace Lingmu.Game.Equipment;

/// <summary>
/// Pieces that wait for a decision, kept across runs: one stored dictionary whose entries "0",
/// "1", ... hold each piece's record (the equipped-piece format) as JSON, oldest first.
/// </summary>
public static class WaitingPieceStore
{
    public const string Key = "WAITING_WEAPONS";

    public static void Save(IReadOnlyList<Weapon> pieces)
    {
        var entries = new Dictionary<string, string>(pieces.Count);
        for (var i = 0; i < pieces.Count; i++)
            entries[i.ToString(CultureInfo.InvariantCulture)] = DictionaryJson.Write(WeaponRecord.ToDictionary(pieces[i]));
        PlayerPrefsUtility.SaveDictionary(Key, entries);
    }

    /// <summary>The stored pieces in order; a damaged entry is reported and left out, the others come back.</summary>
    public static List<Weapon> Load(KeyValueStore prefs)
    {
        var pieces = new List<Weapon>();
        if (!prefs.HasKey(Key))
            return pieces;
        var entries = PlayerPrefsUtility.LoadDictionary(Key);
        for (var i = 0; entries.TryGetValue(i.ToString(CultureInfo.InvariantCulture), out var json); i++)
        {
            try
            {
                if (!DictionaryJson.TryRead(json, out var record, out var problem))
                    throw new FormatException(problem);
                pieces.Add(WeaponRecord.FromDictionary(record));
            }
            catch (FormatException e)
            {
                prefs.ReportCorrupt(Key + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", json, e.Message);
            }
        }
        return pieces;
    }
}
