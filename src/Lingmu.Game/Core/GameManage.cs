using System.Globalization;
using GameData;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Storage;
using Lingmu.Game.Persistence;
using Lingmu.Game.Progression;
using Lingmu.Game.Settings;
using Lingmu.Game.SignIn;

namespace Lingmu.Game.Core;

/// <summary>
/// Bootstrap of the game scene: restores the current player's level, experience and realm from
/// the progress when created (refusing values no play produces), decides whether today's sign-in
/// is open, asks the cloud save to initialise or load in the first frame, and at quit stores the
/// quit time and the settings. Level and experience are stored when they change, not here.
/// Must be the first component the game scene creates.
/// </summary>
public sealed class GameManage : Component
{
    // Quit time assumed for a player who never quit: 1997-01-01 01:01:01 local time.
    private static readonly DateTime NeverQuitLocal = new(1997, 1, 1, 1, 1, 1, DateTimeKind.Unspecified);

    private static readonly EventValue[] PlayMainMusic = ["play", "main_bgm"];
    private static readonly EventValue[] SyncInit = ["init"];
    private static readonly EventValue[] SyncLoad = ["load"];

    private DataTableStore _tableStore = null!;
    private bool checkSyncDataSign;

    protected override void Awake()
    {
        _tableStore = new DataTableStore(Host.Services.Get<GameTables>());
        var progress = Host.Services.Get<PlayerProgress>();

        EventManager.Init();
        _tableStore.Load();
        var config = _tableStore.Get<GameData.Config>(1);
        var rule = LevelRule.From(_tableStore);

        // Copies of the tables, the same for every player on the device.
        _GAME_.PER_DECOMPOSE_GET_EXP = config.PerDeComposeGetEcp;
        _GAME_.PLAYER_LEVEL_MAX = config.PlayerLevelMax;
        WriteDevice(new KeyValueBatch()
            .SetInt("PER_DECOMPOSE_GET_EXP", _GAME_.PER_DECOMPOSE_GET_EXP)
            .SetInt("PLAYER_LEVEL_MAX", _GAME_.PLAYER_LEVEL_MAX));

        var level = ReadLevel(progress, rule);
        Host.Log.Info($"cur level in game manager->{level}");
        var storedExp = ReadExp(progress);
        // A full bar from an older version (stored at its quit) levels up now, by the same rule as play.
        var start = rule.Gain(new LevelState(level, 0), storedExp);
        if (start.LeveledUp)
            Host.Log.Info($"the stored experience {storedExp} fills the bar of level {level}: level {start.After.Level} now");
        _GAME_.PLAYER_LEVEL_CUR = start.After.Level;
        _GAME_.PLAYER_EXP_CUR = start.After.Exp;
        _GAME_.PLAYER_CULTIVATION_CUR = start.LeveledUp ? start.Realm : progress.GetString(PlayerLevel.RealmKey, config.PlayerCultivationMin);
        _GAME_.PLAYER_EXP_LEVELUP = start.Requirement;

        // The player's own settings (switches, volumes, text size, calm effects).
        Host.Services.Get<PlayerSettings>(nameof(GameManage)).Load(Host);

        EventManager.FireEvent("AudioSource", PlayMainMusic);

        var now = Host.Clock.UtcNow;
        _GAME_.LAST_LOGIN_TIME = now.ToUnixTimeSeconds();
        // A time of start is no progress: it does not raise the save version.
        WriteDevice(new KeyValueBatch().SetString(progress.Scope + "LAST_LOGIN_TIME", _GAME_.LAST_LOGIN_TIME.ToString(CultureInfo.InvariantCulture)));

        _GAME_.LAST_EXIT_TIME = ReadLastExitTime(progress);

        _GAME_.IS_NEW_PLAYER = progress.GetInt("IS_NEW_PLAYER", 0) != 0;

        _GAME_.TODAY_ALLOW_SIGN_IN = CheckSignIn.IsSignInAllowed(progress, now, _GAME_.CHECK_DATA_ALL_NUM, Host.Log);

        StoreStartState(progress);

        Host.Log.Info("[状态]->游戏初始化完成");
    }

    protected override void Update()
    {
        if (checkSyncDataSign)
            return;
        checkSyncDataSign = true;
        CallSyncData();
    }

    protected override void OnApplicationQuit() => StoreOnLeave();

    /// <summary>What the quit adds to the stored progress: the exit time and the settings (also at a log-out).</summary>
    public void StoreOnLeave()
    {
        var progress = Host.Services.Get<PlayerProgress>();
        Host.Log.Info("退出游戏");
        _GAME_.LAST_EXIT_TIME = Host.Clock.UtcNow.ToUnixTimeSeconds();
        // Level, realm and experience were stored when they changed; the quit adds its time and the settings.
        // A failed write here fails the quit (the runner's exit code says so).
        Host.Prefs.Commit(new KeyValueBatch()
            .SetString(progress.Scope + "LAST_EXIT_TIME", _GAME_.LAST_EXIT_TIME.ToString(CultureInfo.InvariantCulture))
            .SetInt("PER_DECOMPOSE_GET_EXP", _GAME_.PER_DECOMPOSE_GET_EXP)
            .SetInt("PLAYER_LEVEL_MAX", _GAME_.PLAYER_LEVEL_MAX)
            .SetInt(progress.Scope + PlayerSettings.MusicKey, _GAME_.isOpenMusic ? 1 : 0)
            .SetInt(progress.Scope + PlayerSettings.SoundKey, _GAME_.isOpenSound ? 1 : 0));
    }

    /// <summary>True when <paramref name="timestamp2"/> lies at least 24 hours after <paramref name="timestamp1"/> (Unix seconds).</summary>
    public static bool IsDifferenceGreaterThan24Hours(long timestamp1, long timestamp2) =>
        ((double)timestamp2 - timestamp1) / 3600.0 >= 24.0;

    private void CallSyncData()
    {
        if (_GAME_.IS_NEW_PLAYER)
        {
            _GAME_.IS_NEW_PLAYER = false;
            try
            {
                Host.Services.Get<PlayerProgress>().Commit(change => change.SetInt("IS_NEW_PLAYER", 0));
            }
            catch (SaveFailedException)
            {
                // Logged by the progress; the next start asks for "init" again, which finds the files there.
            }
            EventManager.FireEvent("SyncData", SyncInit);
        }
        else
        {
            EventManager.FireEvent("SyncData", SyncLoad);
        }
    }

    // A level the tables do not know (below 1, above the highest) would fail every lookup by level.
    private static int ReadLevel(PlayerProgress progress, LevelRule rule)
    {
        var level = progress.GetInt(PlayerLevel.LevelKey, 1);
        if (rule.IsLevel(level))
            return level;
        progress.ReportCorrupt(PlayerLevel.LevelKey, level.ToString(CultureInfo.InvariantCulture),
            $"not a level of the tables (1 to {rule.LevelMax}); using 1");
        return 1;
    }

    private static int ReadExp(PlayerProgress progress)
    {
        var exp = progress.GetInt(PlayerLevel.ExpKey, 0);
        if (exp >= 0)
            return exp;
        progress.ReportCorrupt(PlayerLevel.ExpKey, exp.ToString(CultureInfo.InvariantCulture), "negative experience, which no play produces; using 0");
        return 0;
    }

    // The progress is written only where it differs from what the start settled on (a first start,
    // a value read as its default), so an ordinary start raises no save version.
    private void StoreStartState(PlayerProgress progress)
    {
        var differs = progress.GetInt(PlayerLevel.LevelKey, -1) != _GAME_.PLAYER_LEVEL_CUR
            || progress.GetInt(PlayerLevel.ExpKey, -1) != _GAME_.PLAYER_EXP_CUR
            || progress.GetInt(PlayerLevel.RequirementKey, -1) != _GAME_.PLAYER_EXP_LEVELUP
            || !progress.HasKey(PlayerLevel.RealmKey) || progress.GetString(PlayerLevel.RealmKey) != _GAME_.PLAYER_CULTIVATION_CUR
            || progress.GetInt("IS_NEW_PLAYER", -1) != (_GAME_.IS_NEW_PLAYER ? 1 : 0);
        if (!differs)
            return;
        try
        {
            progress.Commit(change =>
            {
                PlayerLevel.Write(change, new LevelState(_GAME_.PLAYER_LEVEL_CUR, _GAME_.PLAYER_EXP_CUR), _GAME_.PLAYER_EXP_LEVELUP, _GAME_.PLAYER_CULTIVATION_CUR ?? "");
                change.SetInt("IS_NEW_PLAYER", _GAME_.IS_NEW_PLAYER ? 1 : 0);
            });
        }
        catch (SaveFailedException)
        {
            // Logged by the progress; the values of this start are stored with the first change of play.
        }
    }

    private void WriteDevice(KeyValueBatch batch)
    {
        try
        {
            Host.Prefs.Commit(batch);
        }
        catch (StorageWriteException e)
        {
            Host.Log.Error(e.Message);
        }
    }

    private long ReadLastExitTime(PlayerProgress progress)
    {
        var text = progress.GetString("LAST_EXIT_TIME", "");
        if (text.Length > 0 && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seconds))
            return seconds;
        if (text.Length > 0)
            progress.ReportCorrupt("LAST_EXIT_TIME", text, "not a decimal Unix time; treating the player as never having quit");
        // The machine's own zone unless the host pins one (tests do).
        var zone = Host.Services.TryGet<TimeZoneInfo>() ?? TimeZoneInfo.Local;
        return new DateTimeOffset(NeverQuitLocal, zone.GetUtcOffset(NeverQuitLocal)).ToUnixTimeSeconds();
    }
}
