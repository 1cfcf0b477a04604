using Lingmu.Game.Localization;
using Lingmu.Game.Online;
using Lingmu.Game.Persistence;

namespace Lingmu.Game.CloudSave;

/// <summary>
/// A line of the cloud save (or of a put-back progress): the log keeps its fixed Chinese text
/// (<see cref="Log"/>, from <see cref="CloudLogLines"/>), the window shows it in the player's
/// language (<see cref="In"/>), so a language switch can show it again.
/// </summary>
public sealed class CloudLine
{
    private readonly Func<GameText, string> _shown;

    private CloudLine(string log, Func<GameText, string> shown)
    {
        Log = log;
        _shown = shown;
    }

    /// <summary>The fixed text the log writes.</summary>
    public string Log { get; }

    /// <summary>The line in the current language.</summary>
    public string In(GameText text) => _shown(text);

    public override string ToString() => Log;

    public static readonly CloudLine NotLoggedIn = Keyed(CloudLogLines.NotLoggedIn, "cloud.not_logged_in");
    public static readonly CloudLine Syncing = Keyed(CloudLogLines.Syncing, "cloud.syncing");
    public static readonly CloudLine Unreachable = Keyed(CloudLogLines.Unreachable, "cloud.unreachable");
    public static readonly CloudLine SessionInvalid = Keyed(CloudLogLines.SessionInvalid, "cloud.session_invalid");
    public static readonly CloudLine Full = Keyed(CloudLogLines.Full, "cloud.full");
    public static readonly CloudLine FetchFailed = Keyed(CloudLogLines.FetchFailed, "cloud.fetch_failed");
    public static readonly CloudLine NotLoadedNoBackup = Keyed(CloudLogLines.NotLoadedNoBackup, "cloud.not_loaded_no_backup");

    /// <summary>Why a cloud copy came down: it was newer.</summary>
    public static readonly CloudLine Newer = Keyed(CloudLogLines.Newer, "cloud.why.newer");

    /// <summary>Why a cloud copy came down: both changed and the cloud's held more progress.</summary>
    public static readonly CloudLine CloudKept = Keyed(CloudLogLines.CloudKept, "cloud.why.cloud_kept");

    /// <summary>What was put back: a backup.</summary>
    public static readonly CloudLine Restored = Keyed(CloudLogLines.Restored, "backup.restored");

    /// <summary>What was put back: an imported save.</summary>
    public static readonly CloudLine Imported = Keyed(CloudLogLines.Imported, "backup.imported");

    public static CloudLine Synced(long version) => new(CloudLogLines.Synced(version), t => t.Format("cloud.synced", version));

    /// <summary>A refusal of the backend, with its (short) message as the server wrote it.</summary>
    public static CloudLine Error(string message) => new(CloudLogLines.Error(message), t => t.Format("cloud.error", message));

    public static CloudLine KeptLocal(int level, long coins) => new(CloudLogLines.KeptLocal(level, coins), t => t.Format("cloud.kept_local", level, coins));

    /// <summary>A cloud copy came down, and why.</summary>
    public static CloudLine Loaded(CloudLine why, int level, long coins, long version) =>
        new(CloudLogLines.Loaded(why.Log, level, coins, version), t => t.Format("cloud.loaded", why.In(t), level, coins, version));

    /// <summary>A backup or an imported save was put back.</summary>
    public static CloudLine PutBack(CloudLine what, int level, long coins) =>
        new(CloudLogLines.PutBack(what.Log, level, coins), t => t.Format("backup.put_back", what.In(t), level, coins));

    /// <summary>A change of the progress that did not commit.</summary>
    public static CloudLine SaveFailed(SaveFailedException e) => new(e.PlayerMessage, e.MessageIn);

    private static CloudLine Keyed(string log, string key) => new(log, t => t[key]);
}
