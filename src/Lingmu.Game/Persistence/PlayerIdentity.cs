using Lingmu.Engine.Storage;

namespace Lingmu.Game.Persistence;

/// <summary>
/// The player this device plays as: "PLAYER_ID" trimmed, "0" (offline) when none is stored. Only a
/// decimal player number names a player; anything else reads as offline, so no stored text can
/// reach into key names or paths.
/// </summary>
public static class PlayerIdentity
{
    public const string Key = "PLAYER_ID";

    /// <summary>The player playing without an account.</summary>
    public const string Offline = "0";

    public static string Read(KeyValueStore prefs) => Of(prefs.GetString(Key, Offline));

    /// <summary>The player a stored "PLAYER_ID" text names.</summary>
    public static string Of(string stored)
    {
        var id = stored.Trim();
        return DictionaryStore.IsPlayerId(id) ? id : Offline;
    }
}
