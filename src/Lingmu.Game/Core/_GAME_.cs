namespace Lingmu.Game.Core;

/// <summary>
/// The process-wide game state every component reads and writes directly. Values here are those
/// before the game scene's bootstrap restores them from the key-value store.
/// </summary>
public static class _GAME_
{
    public static bool isFighting;
    public static bool isOldFighting;
    public static bool isOpenMusic = true;
    public static bool isOpenSound = true;
    public static int PER_DECOMPOSE_GET_EXP;
    public static int PLAYER_COIN_CUR;
    public static int PLAYER_JEWEL_CUR;
    public static int PLAYER_POWER_CUR;
    public static int PLAYER_LEVEL_CUR;
    public static int PLAYER_LEVEL_MAX;
    public static string? PLAYER_CULTIVATION_CUR;
    public static int PLAYER_EXP_CUR;
    public static int PLAYER_EXP_LEVELUP;
    public static bool IS_NEW_PLAYER;
    public static int CHECK_DATA_ALL_NUM = 15;
    public static bool TODAY_ALLOW_SIGN_IN;
    public static long LAST_LOGIN_TIME;
    public static long LAST_EXIT_TIME;

    /// <summary>Back to the process-start values, for a new game host in the same process.</summary>
    public static void Reset()
    {
        isFighting = false;
        isOldFighting = false;
        isOpenMusic = true;
        isOpenSound = true;
        PER_DECOMPOSE_GET_EXP = 0;
        PLAYER_COIN_CUR = 0;
        PLAYER_JEWEL_CUR = 0;
        PLAYER_POWER_CUR = 0;
        PLAYER_LEVEL_CUR = 0;
        PLAYER_LEVEL_MAX = 0;
        PLAYER_CULTIVATION_CUR = null;
        PLAYER_EXP_CUR = 0;
        PLAYER_EXP_LEVELUP = 0;
        IS_NEW_PLAYER = false;
        CHECK_DATA_ALL_NUM = 15;
        TODAY_ALLOW_SIGN_IN = false;
        LAST_LOGIN_TIME = 0;
        LAST_EXIT_TIME = 0;
    }
}
