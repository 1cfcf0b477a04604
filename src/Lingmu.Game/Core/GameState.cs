namespace Lingmu.Game.Core;

/// <summary>
/// One game's values behind <see cref="_GAME_"/>: each host keeps its own, so two games in one
/// process (tests, a second window) never read or write each other's. Starts at the values the
/// game has before its bootstrap restores them from the store.
/// </summary>
internal sealed class GameState
{
    public bool isFighting;
    public bool isOldFighting;
    public bool isOpenMusic = true;
    public bool isOpenSound = true;
    public int PER_DECOMPOSE_GET_EXP;
    public int PLAYER_COIN_CUR;
    public int PLAYER_JEWEL_CUR;
    public int PLAYER_POWER_CUR;
    public int PLAYER_LEVEL_CUR;
    public int PLAYER_LEVEL_MAX;
    public string? PLAYER_CULTIVATION_CUR;
    public int PLAYER_EXP_CUR;
    public int PLAYER_EXP_LEVELUP;
    public bool IS_NEW_PLAYER;
    public int CHECK_DATA_ALL_NUM = 15;
    public bool TODAY_ALLOW_SIGN_IN;
    public long LAST_LOGIN_TIME;
    public long LAST_EXIT_TIME;
}
