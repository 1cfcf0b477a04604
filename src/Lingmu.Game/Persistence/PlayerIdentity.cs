using Lingmu.Engine.Storage;

namespace Lingmu.Game.Persistence;

/// <summary>
/// The player this device plays as: "PLAYER_ID" trimmed, "0" (offline) when none is stored. Only a
/// decimal player number names a player; anything else reads as offline, so no stored text can
/// reach into key names or paths. Every reader of "PLAYER_ID" goes through here.
/// </summary>
public static class PlayerIdentity
{
    public const string Key = "PLAYER_ID";

    /// <summary>The player playing without an account.</summary>
    public const string Offline = "0";

    /// <summary>The stored text as it is (for a cache keyed on it); read the id with <see cref="Of"/>.</summary>
    public static string Stored(KeyValueStore prefs) => prefs.GetString(Key, Offline);

    public static string Read(KeyValueStore prefs) => Of(Stored(prefs));

    /// <summary>The player a stored "PLAYER_ID" text names.</summary>
    public static string Of(string stored) => TryParse(stored, out var id) ? id : Offline;

    /// <summary>The logged-in player's id; null when playing offline or the stored text names no player.</summary>
    public static string? Account(KeyValueStore prefs) => Read(prefs) is var id && id != Offline ? id : null;

    /// <summary>False when the stored text (trimmed) is not a player number.</summary>
    public static bool TryParse(string stored, out string id)
    {
        id = stored.Trim();
        return IsPlayerId(id);
    }

    /// <summary>Digits only, at most 19 (a long): such an id can name a directory and a key.</summary>
    public static bool IsPlayerId(string id)
    {
        if (id.Length is 0 or > 19)
            return false;
        foreach (var c in id)
            if (c is < '0' or > '9')
                return false;
        return true;
    }

    public static void Write(KeyValueStore prefs, long playerId) =>
        prefs.SetString(Key, playerId.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
