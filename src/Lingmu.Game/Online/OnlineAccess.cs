using Lingmu.Engine.Hosting;
using Lingmu.Engine.Net;
using Lingmu.Engine.Storage;

namespace Lingmu.Game.Online;

/// <summary>
/// The backend client of the running game, with the remembered session put back when no log-in
/// happened in this run (a start straight into the game scene). The remembered token is a secret:
/// it is kept in the key-value store only while "remember me" was chosen, and never logged.
/// </summary>
public static class OnlineAccess
{
    /// <summary>Key of the remembered session token.</summary>
    public const string SessionTokenKey = "SESSION_TOKEN";

    /// <summary>Player id of an account signed up on this device and not yet logged in: its first log-in starts a new player.</summary>
    public const string NewAccountKey = "NEW_ACCOUNT_PLAYER_ID";

    /// <summary>A session token is 43 characters; anything far longer is damage, never sent.</summary>
    public const int MaxTokenLength = 512;

    public static BackendClient? Client(GameHost host)
    {
        var client = host.Services.TryGet<BackendClient>();
        if (client is { SessionToken: null } && !DropOversizedToken(host) && RememberedToken(host.Prefs) is { } token)
            client.SessionToken = token;
        return client;
    }

    /// <summary>An oversized remembered token is dropped with a line saying so; true when that happened.</summary>
    public static bool DropOversizedToken(GameHost host)
    {
        var length = host.Prefs.GetString(SessionTokenKey, "").Length;
        if (length <= MaxTokenLength)
            return false;
        Forget(host.Prefs);
        host.Log.Error($"the remembered session token (\"{SessionTokenKey}\") is {length} characters long, more than a session token can be ({MaxTokenLength} at most); it was dropped: log in again");
        return true;
    }

    public static string? RememberedToken(KeyValueStore prefs) =>
        prefs.GetString(SessionTokenKey, "") is { Length: > 0 and <= MaxTokenLength } token ? token : null;

    public static void Remember(KeyValueStore prefs, string token) => prefs.SetString(SessionTokenKey, token);

    public static void Forget(KeyValueStore prefs)
    {
        if (prefs.HasKey(SessionTokenKey))
            prefs.DeleteKey(SessionTokenKey);
    }
}
