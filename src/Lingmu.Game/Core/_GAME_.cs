/*
 * Forwards each property to one GameState object kept on the current host, so this class holds no
 * values itself. Every access goes through State, which finds the host, runs the frame-thread
 * check and then fetches the object. Setting a property changes memory only: code that needs a
 * value to last, such as CreateCoinJewlPower with its balances, commits it to the progress
 * separately. Reset puts a new GameState on the host, so the next read sees the starting values.
 */
using Lingmu.Engine.Hosting;

namespace Lingmu.Game.Core;

/// <summary>
/// The game state every component reads and writes directly. Each value is the current game's
/// (<see cref="GameHost.Current"/>: the host whose frame runs, see <see cref="GameState"/>), so two
/// games in one process keep their own.
/// </summary>
public static class _GAME_
{
    /// <summary>
    /// Handle turns this on only when the start banner has finished sliding (0.2 + 1.0 + 0.2
    /// seconds), and its music toggle reads it to choose the battle or main track.
    /// </summary>
    public static bool isFighting { get => State.isFighting; set => State.isFighting = value; }

    public static bool isOldFighting { get => State.isOldFighting; set => State.isOldFighting = value; }

    public static bool isOpenMusic { get => State.isOpenMusic; set => State.isOpenMusic = value; }

    public static bool isOpenSound { get => State.isOpenSound; set => State.isOpenSound = value; }

    public static int PER_DECOMPOSE_GET_EXP { get => State.PER_DECOMPOSE_GET_EXP; set => State.PER_DECOMPOSE_GET_EXP = value; }

    /// <summary>
    /// Holds the full balance as soon as a grant is credited, before its particles land: with 100
    /// here and 5 still flying, CreateCoinJewlPower.Shown gives 95.
    /// </summary>
    public static int PLAYER_COIN_CUR { get => State.PLAYER_COIN_CUR; set => State.PLAYER_COIN_CUR = value; }

    public static int PLAYER_JEWEL_CUR { get => State.PLAYER_JEWEL_CUR; set => State.PLAYER_JEWEL_CUR = value; }

    public static int PLAYER_POWER_CUR { get => State.PLAYER_POWER_CUR; set => State.PLAYER_POWER_CUR = value; }

    public static int PLAYER_LEVEL_CUR { get => State.PLAYER_LEVEL_CUR; set => State.PLAYER_LEVEL_CUR = value; }

    public static int PLAYER_LEVEL_MAX { get => State.PLAYER_LEVEL_MAX; set => State.PLAYER_LEVEL_MAX = value; }

    public static string? PLAYER_CULTIVATION_CUR { get => State.PLAYER_CULTIVATION_CUR; set => State.PLAYER_CULTIVATION_CUR = value; }

    public static int PLAYER_EXP_CUR { get => State.PLAYER_EXP_CUR; set => State.PLAYER_EXP_CUR = value; }

    public static int PLAYER_EXP_LEVELUP { get => State.PLAYER_EXP_LEVELUP; set => State.PLAYER_EXP_LEVELUP = value; }

    public static bool IS_NEW_PLAYER { get => State.IS_NEW_PLAYER; set => State.IS_NEW_PLAYER = value; }

    public static int CHECK_DATA_ALL_NUM { get => State.CHECK_DATA_ALL_NUM; set => State.CHECK_DATA_ALL_NUM = value; }

    public static bool TODAY_ALLOW_SIGN_IN { get => State.TODAY_ALLOW_SIGN_IN; set => State.TODAY_ALLOW_SIGN_IN = value; }

    public static long LAST_LOGIN_TIME { get => State.LAST_LOGIN_TIME; set => State.LAST_LOGIN_TIME = value; }

    public static long LAST_EXIT_TIME { get => State.LAST_EXIT_TIME; set => State.LAST_EXIT_TIME = value; }

    /// <summary>Back to the values before the bootstrap restores them, for the current game.</summary>
    public static void Reset() => Host().SetLocal(new GameState());

    private static GameState State
    {
        get
        {
            // Looked up again on each access, since the current host can differ from one call to
            // the next when two games share the process.
            var host = Host();
            FrameThread.Check(host);
            return host.Local<GameState>();
        }
    }

    private static GameHost Host() =>
        GameHost.Current ?? throw new InvalidOperationException("_GAME_ needs a running game host");
}
