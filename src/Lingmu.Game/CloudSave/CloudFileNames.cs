using System.Collections.Immutable;
using Lingmu.Game.Core;

namespace Lingmu.Game.CloudSave;

/// <summary>
/// Which file names the cloud save writes and takes: exactly the six save files "&lt;key&gt;.json",
/// compared by ordinal, so a listing's "../PlayerCurrent.json" or "playercurrent.json" names no
/// save; and which names a file brought into a directory may carry.
/// </summary>
public static class CloudFileNames
{
    public const string Extension = ".json";

    /// <summary>A plain name is at most this long.</summary>
    public const int MaxPlainLength = 100;

    /// <summary>The save files' keys in upload order.</summary>
    public static readonly ImmutableArray<string> SaveKeys =
    [
        _SYSTEM_._CHECK_SIGN_IN_DIC_KEY, _SYSTEM_._PLAYER_WEAPON_DIC_KEY, _SYSTEM_._PLAYER_PROP_DIC_KEY,
        _SYSTEM_._PLAYER_PET_DIC_KEY, _SYSTEM_._PLAYER_PARTNER_DIC_KEY, _SYSTEM_._PLAYER_CURRENT_DIC_KEY,
    ];

    public static string NameOf(string key) => key + Extension;

    /// <summary>The key of a save file's name, or null when the name is none of the six.</summary>
    public static string? KeyOf(string? name)
    {
        if (name is null || !name.EndsWith(Extension, StringComparison.Ordinal))
            return null;
        var key = name[..^Extension.Length];
        return SaveKeys.Contains(key, StringComparer.Ordinal) ? key : null;
    }

    /// <summary>Exactly one of the six save names: no path, no other file.</summary>
    public static bool IsSaveName(string? name) => KeyOf(name) is not null;

    /// <summary>
    /// A name that stays inside the directory it is joined to: not empty, not "." or "..", no
    /// separator, drive colon or control character, at most <see cref="MaxPlainLength"/> characters.
    /// </summary>
    public static bool IsPlainName(string? name) =>
        name is { Length: > 0 and <= MaxPlainLength } and not ("." or "..")
        && name.IndexOfAny(['/', '\\', ':']) < 0
        && !name.Any(char.IsControl)
        && Path.GetFileName(name) == name;
}
