using Lingmu.Game.Core;
using Lingmu.Game.Persistence;

namespace Lingmu.Game.Progression;

/// <summary>
/// The player's level and experience in the progress. A gain is stored inside the change that
/// earned it (<see cref="Add"/>); once that change committed, <see cref="Applied"/> makes it the
/// game's state and lets the experience bar show it.
/// </summary>
public static class PlayerLevel
{
    public const string LevelKey = "PLAYER_LEVEL_CUR";
    public const string ExpKey = "PLAYER_EXP_CUR";
    public const string RequirementKey = "PLAYER_EXP_LEVELUP";
    public const string RealmKey = "PLAYER_CULTIVATION_CUR";

    /// <summary>The level and experience the game holds (and has stored).</summary>
    public static LevelState Current => new(_GAME_.PLAYER_LEVEL_CUR, _GAME_.PLAYER_EXP_CUR);

    /// <summary>Adds <paramref name="amount"/> experience to a change under the level rule; nothing shows until <see cref="Applied"/>.</summary>
    public static LevelStep Add(ProgressChange change, LevelRule rule, int amount, LevelState? from = null)
    {
        var step = rule.Gain(from ?? Current, amount);
        Write(change, step.After, step.Requirement, step.Realm);
        return step;
    }

    public static void Write(ProgressChange change, LevelState state, int requirement, string realm) => change
        .SetInt(LevelKey, state.Level)
        .SetInt(ExpKey, state.Exp)
        .SetInt(RequirementKey, requirement)
        .SetString(RealmKey, realm);

    /// <summary>A committed gain: the game's state takes it, and the bar animates towards it (a full bar plays the level-up).</summary>
    public static void Applied(LevelStep step)
    {
        if (step.Gained <= 0)
            return;
        _GAME_.PLAYER_LEVEL_CUR = step.After.Level;
        _GAME_.PLAYER_EXP_CUR = step.After.Exp;
        _GAME_.PLAYER_EXP_LEVELUP = step.Requirement;
        _GAME_.PLAYER_CULTIVATION_CUR = step.Realm;
        EventManager.FireEvent("ExpBar", ["addexp", step.Gained]);
    }
}
