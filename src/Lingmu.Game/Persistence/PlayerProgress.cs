using System.Globalization;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Storage;

namespace Lingmu.Game.Persistence;

/// <summary>
/// The current player's progress in the key-value store, each key under "player/&lt;id&gt;/" so that
/// every account on the device keeps its own. A step of play commits all its changes in one
/// transaction (<see cref="Commit"/>), which also raises the player's save version: a counter
/// only this player's own writes raise, by which cloud copies are judged newer or older.
/// The id is read from "PLAYER_ID" on every call, so a log-in switches the scope at once.
/// </summary>
public sealed class PlayerProgress(KeyValueStore prefs, GameLog log)
{
    public const string VersionKey = "SAVE_VERSION";

    /// <summary>Keys of a player's progress that older stores kept device-wide; they belong to the stored "PLAYER_ID" on upgrade.</summary>
    public static readonly string[] DeviceWideKeysOfOldStores =
    [
        "PLAYER_LEVEL_CUR", "PLAYER_CULTIVATION_CUR", "PLAYER_EXP_CUR", "PLAYER_EXP_LEVELUP", "IS_NEW_PLAYER",
        "LAST_EXIT_TIME", "LAST_LOGIN_TIME", "UserSignInCheckDic", "WAITING_WEAPONS", "PAY_PENDING_ORDERS", "PAY_CREDITED_ORDERS",
        "GAME_SETTING_MUSIC", "GAME_SETTING_SOUND",
        // The equipped pieces, stored under their slot's name.
        .. Enum.GetNames<Model.WeaponType>(),
    ];

    // The scope of the last "PLAYER_ID" text seen: reads in a burst build it once.
    private string? _storedId;
    private string _scope = "", _versionKey = "";

    public KeyValueStore Prefs => prefs;

    public string PlayerId => PlayerIdentity.Read(prefs);

    /// <summary>The prefix of the current player's keys in the store.</summary>
    public string Scope
    {
        get
        {
            var stored = PlayerIdentity.Stored(prefs);
            if (ReferenceEquals(stored, _storedId))
                return _scope;
            if (!PlayerIdentity.TryParse(stored, out var id))
            {
                // A blank one is just no player; any other text is named.
                if (id.Length > 0)
                    log.Error($"\"PLAYER_ID\" holds \"{Lingmu.Engine.Logging.LogText.Cap(stored)}\", not a player number; playing as the offline player");
                id = PlayerIdentity.Offline;
            }
            _storedId = stored;
            _scope = ScopeOf(id);
            _versionKey = _scope + VersionKey;
            return _scope;
        }
    }

    public static string ScopeOf(string playerId) => "player/" + playerId + "/";

    /// <summary>The current player's save version (0: nothing stored yet).</summary>
    public long Version
    {
        get
        {
            _ = Scope;
            return long.TryParse(prefs.GetString(_versionKey, "0"), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0;
        }
    }

    public bool HasKey(string key) => prefs.HasKey(Scope + key);

    public int GetInt(string key, int defaultValue = 0) => prefs.GetInt(Scope + key, defaultValue);

    public string GetString(string key, string defaultValue = "") => prefs.GetString(Scope + key, defaultValue);

    /// <summary>Keeps a damaged value of the player aside once and stores <paramref name="replacement"/> (or nothing) in its place.</summary>
    public void ReportCorrupt(string key, string value, string reason, string? replacement = null) =>
        prefs.ReportCorrupt(Scope + key, value, reason, replacement);

    /// <summary>
    /// Stores every change <paramref name="changes"/> makes, and the raised save version, in one
    /// transaction. Nothing of it is stored when it throws; the caller shows nothing of it either.
    /// </summary>
    /// <exception cref="SaveFailedException">The transaction did not commit; the message says why.</exception>
    public void Commit(Action<ProgressChange> changes)
    {
        var change = new ProgressChange(Scope);
        changes(change);
        change.SetString(VersionKey, (Version + 1).ToString(CultureInfo.InvariantCulture));
        CommitBatch(change.Batch);
    }

    /// <summary>Every stored value of the current player by key name, aside copies left out.</summary>
    public Dictionary<string, string> Snapshot()
    {
        var scope = Scope;
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in prefs.KeysWithPrefix(scope))
            if (!key.Contains(".corrupt-", StringComparison.Ordinal))
                entries[key[scope.Length..]] = prefs.GetString(key);
        return entries;
    }

    /// <summary>
    /// Replaces the current player's whole progress with <paramref name="entries"/> (a cloud copy, an
    /// import, a backup), in one transaction; the save version is the one the entries carry.
    /// </summary>
    /// <exception cref="SaveFailedException">The transaction did not commit; the old progress stays.</exception>
    public void Replace(IReadOnlyDictionary<string, string> entries)
    {
        var change = new ProgressChange(Scope);
        foreach (var key in prefs.KeysWithPrefix(Scope))
            if (!key.Contains(".corrupt-", StringComparison.Ordinal))
                change.Batch.Delete(key);
        foreach (var (key, value) in entries)
            change.SetString(key, value);
        CommitBatch(change.Batch);
    }

    /// <summary>
    /// An older store kept the progress device-wide: it belongs to the player stored under
    /// "PLAYER_ID" then, and moves under that player's keys in one transaction, losing nothing.
    /// A key the player has already is left as it is.
    /// </summary>
    public void AdoptDeviceWideKeys()
    {
        var scope = Scope;
        var batch = new KeyValueBatch();
        foreach (var key in DeviceWideKeysOfOldStores)
        {
            if (!prefs.HasKey(key))
                continue;
            if (!prefs.HasKey(scope + key))
                batch.SetString(scope + key, prefs.GetString(key));
            batch.Delete(key);
        }
        if (batch.Count == 0)
            return;
        try
        {
            prefs.Commit(batch);
            log.Info($"progress kept device-wide by an older version now belongs to player {PlayerId}");
        }
        catch (StorageWriteException e)
        {
            // The old keys stay where they are and are adopted at the next start.
            log.Error("could not move the device-wide progress to its player: " + e.Message);
        }
    }

    private void CommitBatch(KeyValueBatch batch)
    {
        try
        {
            prefs.Commit(batch);
        }
        catch (StorageWriteException e)
        {
            log.Error("保存失败: " + e.Message);
            throw new SaveFailedException(e);
        }
    }
}
