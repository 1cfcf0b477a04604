using System.Globalization;
using GameData;
using Lingmu.Engine.Scenes;

namespace Lingmu.Game.Core;

/// <summary>
/// Bootstrap of the game scene: restores the global state from the key-value store when created,
/// asks the cloud save to initialise or load in the first frame, and writes the state back at quit.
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
        var prefs = Host.Prefs;

        EventManager.Init();
        _tableStore.Load();
        var config = _tableStore.Get<GameData.Config>(1);

        _GAME_.PER_DECOMPOSE_GET_EXP = config.PerDeComposeGetEcp;
        prefs.SetInt("PER_DECOMPOSE_GET_EXP", _GAME_.PER_DECOMPOSE_GET_EXP);

        _GAME_.PLAYER_LEVEL_CUR = Math.Max(1, prefs.GetInt("PLAYER_LEVEL_CUR", 1));
        // A level the tables do not know would fail every lookup by level from here on.
        if (_GAME_.PLAYER_LEVEL_CUR > config.PlayerLevelMax)
        {
            prefs.ReportCorrupt("PLAYER_LEVEL_CUR", _GAME_.PLAYER_LEVEL_CUR.ToString(CultureInfo.InvariantCulture),
                $"above the highest level {config.PlayerLevelMax}; using {config.PlayerLevelMax}");
            _GAME_.PLAYER_LEVEL_CUR = config.PlayerLevelMax;
        }
        Host.Log.Info($"cur level in game manager->{_GAME_.PLAYER_LEVEL_CUR}");
        prefs.SetInt("PLAYER_LEVEL_CUR", _GAME_.PLAYER_LEVEL_CUR);

        _GAME_.PLAYER_CULTIVATION_CUR = prefs.GetString("PLAYER_CULTIVATION_CUR", config.PlayerCultivationMin);
        prefs.SetString("PLAYER_CULTIVATION_CUR", _GAME_.PLAYER_CULTIVATION_CUR);

        _GAME_.PLAYER_EXP_CUR = prefs.GetInt("PLAYER_EXP_CUR", 0);
        prefs.SetInt("PLAYER_EXP_CUR", _GAME_.PLAYER_EXP_CUR);

        _GAME_.PLAYER_LEVEL_MAX = config.PlayerLevelMax;
        prefs.SetInt("PLAYER_LEVEL_MAX", _GAME_.PLAYER_LEVEL_MAX);

        var nextLevel = _GAME_.PLAYER_LEVEL_CUR < _GAME_.PLAYER_LEVEL_MAX ? _GAME_.PLAYER_LEVEL_CUR + 1 : _GAME_.PLAYER_LEVEL_MAX;
        _GAME_.PLAYER_EXP_LEVELUP = _tableStore.Get<RoleLevel>(nextLevel).Exp;
        prefs.SetInt("PLAYER_EXP_LEVELUP", _GAME_.PLAYER_EXP_LEVELUP);

        _GAME_.isOpenMusic = prefs.GetInt("GAME_SETTING_MUSIC", 1) == 1;
        _GAME_.isOpenSound = prefs.GetInt("GAME_SETTING_SOUND", 1) == 1;

        EventManager.FireEvent("AudioSource", PlayMainMusic);

        _GAME_.LAST_LOGIN_TIME = Host.Clock.UtcNow.ToUnixTimeSeconds();
        prefs.SetString("LAST_LOGIN_TIME", _GAME_.LAST_LOGIN_TIME.ToString(CultureInfo.InvariantCulture));

        _GAME_.LAST_EXIT_TIME = ReadLastExitTime();

        _GAME_.IS_NEW_PLAYER = prefs.GetInt("IS_NEW_PLAYER", 0) != 0;
        prefs.SetInt("IS_NEW_PLAYER", _GAME_.IS_NEW_PLAYER ? 1 : 0);

        _GAME_.TODAY_ALLOW_SIGN_IN = IsDifferenceGreaterThan24Hours(_GAME_.LAST_EXIT_TIME, _GAME_.LAST_LOGIN_TIME);

        Host.Log.Info("[状态]->游戏初始化完成");
    }

    protected override void Update()
    {
        if (checkSyncDataSign)
            return;
        checkSyncDataSign = true;
        CallSyncData();
    }

    protected override void OnApplicationQuit()
    {
        var prefs = Host.Prefs;
        Host.Log.Info("退出游戏");
        _GAME_.LAST_EXIT_TIME = Host.Clock.UtcNow.ToUnixTimeSeconds();
        prefs.SetString("LAST_EXIT_TIME", _GAME_.LAST_EXIT_TIME.ToString(CultureInfo.InvariantCulture));
        prefs.SetInt("PER_DECOMPOSE_GET_EXP", _GAME_.PER_DECOMPOSE_GET_EXP);
        prefs.SetInt("PLAYER_LEVEL_CUR", _GAME_.PLAYER_LEVEL_CUR);
        prefs.SetString("PLAYER_CULTIVATION_CUR", _GAME_.PLAYER_CULTIVATION_CUR ?? "");
        prefs.SetInt("PLAYER_EXP_CUR", _GAME_.PLAYER_EXP_CUR);
        prefs.SetInt("PLAYER_LEVEL_MAX", _GAME_.PLAYER_LEVEL_MAX);
        prefs.SetInt("PLAYER_EXP_LEVELUP", _GAME_.PLAYER_EXP_LEVELUP);
        prefs.SetInt("GAME_SETTING_MUSIC", _GAME_.isOpenMusic ? 1 : 0);
        prefs.SetInt("GAME_SETTING_SOUND", _GAME_.isOpenSound ? 1 : 0);
    }

    /// <summary>True when <paramref name="timestamp2"/> lies at least 24 hours after <paramref name="timestamp1"/> (Unix seconds).</summary>
    public static bool IsDifferenceGreaterThan24Hours(long timestamp1, long timestamp2) =>
        ((double)timestamp2 - timestamp1) / 3600.0 >= 24.0;

    private void CallSyncData()
    {
        if (_GAME_.IS_NEW_PLAYER)
        {
            _GAME_.IS_NEW_PLAYER = false;
            Host.Prefs.SetInt("IS_NEW_PLAYER", 0);
            EventManager.FireEvent("SyncData", SyncInit);
        }
        else
        {
            EventManager.FireEvent("SyncData", SyncLoad);
        }
    }

    private long ReadLastExitTime()
    {
        var text = Host.Prefs.GetString("LAST_EXIT_TIME", "");
        if (text.Length > 0 && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seconds))
            return seconds;
        if (text.Length > 0)
            Host.Prefs.ReportCorrupt("LAST_EXIT_TIME", text, "not a decimal Unix time; treating the player as never having quit");
        var zone = Host.Services.TryGet<TimeZoneInfo>() ?? TimeZoneInfo.Local;
        return new DateTimeOffset(NeverQuitLocal, zone.GetUtcOffset(NeverQuitLocal)).ToUnixTimeSeconds();
    }
}
