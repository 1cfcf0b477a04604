using System.Globalization;
using Lingmu.Game.Core;
using Lingmu.Game.Persistence;

namespace Lingmu.Game.CloudSave;

/// <summary>
/// A player's whole progress as the six cloud files, each a stored dictionary. Which file a key
/// goes to: the currencies → "PlayerCurrent"; keys naming the sign-in ("SIGN" in the key) →
/// "UserSignInCheckDic"; the equipment slots and the pieces ("WEAPON" in the key, or a slot's
/// name) → "PlayerWeapon"; "PET" → "PlayerPet"; "PARTNER" → "PlayerPartner"; everything else →
/// "PlayerProp". Every file carries the same "SAVE_VERSION", so a set whose files differ in it
/// (half uploaded) or lack it (empty, an older client's) is no usable cloud copy.
/// </summary>
public static class CloudSaveSet
{
    private static readonly string[] SlotNames = Enum.GetNames<Lingmu.Game.Model.WeaponType>();

    public static string FileOf(string key)
    {
        if (Array.IndexOf(ProgressRank.CurrencyKeys, key) >= 0)
            return _SYSTEM_._PLAYER_CURRENT_DIC_KEY;
        if (key.Contains("SIGN", StringComparison.OrdinalIgnoreCase))
            return _SYSTEM_._CHECK_SIGN_IN_DIC_KEY;
        if (key.Contains("WEAPON", StringComparison.OrdinalIgnoreCase) || Array.IndexOf(SlotNames, key) >= 0)
            return _SYSTEM_._PLAYER_WEAPON_DIC_KEY;
        if (key.Contains("PARTNER", StringComparison.OrdinalIgnoreCase))
            return _SYSTEM_._PLAYER_PARTNER_DIC_KEY;
        if (key.Contains("PET", StringComparison.OrdinalIgnoreCase))
            return _SYSTEM_._PLAYER_PET_DIC_KEY;
        return _SYSTEM_._PLAYER_PROP_DIC_KEY;
    }

    /// <summary>The six files (by key, in upload order) of a progress snapshot.</summary>
    public static Dictionary<string, Dictionary<string, string>> Split(IReadOnlyDictionary<string, string> progress)
    {
        var version = ProgressRank.VersionOf(progress).ToString(CultureInfo.InvariantCulture);
        var files = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        foreach (var key in CloudFileNames.SaveKeys)
            files[key] = new(StringComparer.Ordinal) { [PlayerProgress.VersionKey] = version };
        foreach (var (key, value) in progress.OrderBy(p => p.Key, StringComparer.Ordinal))
            if (key != PlayerProgress.VersionKey)
                files[FileOf(key)][key] = value;
        return files;
    }

    /// <summary>
    /// The progress of six read files, or why they are no usable copy: one missing, or their
    /// "SAVE_VERSION" absent or not the same in all six.
    /// </summary>
    public static bool TryJoin(IReadOnlyDictionary<string, Dictionary<string, string>> files, out Dictionary<string, string> progress, out string problem)
    {
        progress = new(StringComparer.Ordinal);
        string? version = null;
        foreach (var key in CloudFileNames.SaveKeys)
        {
            if (!files.TryGetValue(key, out var file))
            {
                problem = $"{key}.json is missing";
                return false;
            }
            if (!file.TryGetValue(PlayerProgress.VersionKey, out var v) || !long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
            {
                problem = $"{key}.json carries no save version (an empty or older copy)";
                return false;
            }
            if (version is not null && v != version)
            {
                problem = $"{key}.json is of version {v}, the others of {version} (a set half uploaded)";
                return false;
            }
            version = v;
            foreach (var (k, value) in file)
                progress[k] = value;
        }
        problem = "";
        return true;
    }
}
