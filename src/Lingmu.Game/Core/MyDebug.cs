using Lingmu.Engine.Scenes;

namespace Lingmu.Game.Core;

/// <summary>
/// Debugging grants of one unit of each currency, straight into the global state: nothing is
/// written to storage and the counters show it at their next refresh. Shown only in a debug build
/// or a run started with --debug.
/// </summary>
public sealed class MyDebug : Component
{
    public bool enableDebug;

    public void AddCoin() => _GAME_.PLAYER_COIN_CUR++;

    public void AddJewel() => _GAME_.PLAYER_JEWEL_CUR++;

    public void AddPower() => _GAME_.PLAYER_POWER_CUR++;

    /// <summary>Whether debugging controls are shown: a debug build, or the --debug option.</summary>
    public static bool ControlsShown(GameSettings settings) => IsDebugBuild || settings.Debug;

#if DEBUG
    public const bool IsDebugBuild = true;
#else
    public const bool IsDebugBuild = false;
#endif
}
