using Lingmu.Engine.Storage;

namespace Lingmu.Game.Persistence;

/// <summary>The player this device plays as: "PLAYER_ID" trimmed, "0" (offline) when none is stored.</summary>
public static class PlayerIdentity
{
    public const string Key = "PLAYER_ID";

    /// <summary>The player playing without an account.</summary>
    public const string Offline = "0";

    public static string Read(KeyValueStore prefs)
    {
        var id = prefs.GetString(Key, Offline).Trim();
        return id.Length == 0 ? Offline : id;
    }
}
