using Lingmu.Engine.Hosting;

namespace Lingmu.Game.Persistence;

/// <summary>
/// Text dictionaries stored as <c>{"keys":[...],"values":[...]}</c>, either under a key of the
/// key-value store or as a per-player file <c>DIR/&lt;PLAYER_ID&gt;/&lt;key&gt;.json</c>. The static calls
/// work on the running game; <see cref="DictionaryStore"/> does the work.
/// </summary>
public static partial class PlayerPrefsUtility
{
    public static void SaveDictionary(string key, Dictionary<string, string> dictionary) => Store.SaveDictionary(key, dictionary);

    public static Dictionary<string, string> LoadDictionary(string key) => Store.LoadDictionary(key);

    public static void SaveDictionaryToPath(string key, Dictionary<string, string> dictionary, bool flushToDisk = true) =>
        Store.SaveDictionaryToPath(key, dictionary, flushToDisk);

    public static Dictionary<string, string> LoadDictionaryToPath(string key) => Store.LoadDictionaryToPath(key);

    public static bool RemoveDictionary(string key) => Store.RemoveDictionary(key);

    /// <summary>Path of the current player's file of a dictionary.</summary>
    public static string PlayerFilePath(string key) => Store.PlayerDirectory() + key + ".json";

    // The static calls are the game's own design; the store behind them comes with the installed game.
    private static DictionaryStore Store =>
        (GameHost.Current ?? throw new InvalidOperationException("player dictionaries need a running game host"))
            .Services.TryGet<DictionaryStore>()
        ?? throw new InvalidOperationException("player dictionaries need the game installed on the host (GameScenes.Install)");
}
