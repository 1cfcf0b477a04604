using System.Globalization;
using Lingmu.Game.Persistence;

namespace Lingmu.Game.Combat;

/// <summary>
/// The player's stage: the first enemy of the roster not yet beaten, stored as "BATTLE_STAGE"
/// (1 for a new player). Beyond the last enemy the stage stays one past it and the last enemy
/// can be fought again, for its coins and experience but no jewels.
/// </summary>
public static class BattleStage
{
    public const string StageKey = "BATTLE_STAGE";

    /// <summary>Reads the stored stage; a value no play produces is kept aside and the first stage used.</summary>
    public static int Read(PlayerProgress progress, int enemies)
    {
        ArgumentNullException.ThrowIfNull(progress);
        if (!progress.HasKey(StageKey))
            return 1;
        var stage = progress.GetInt(StageKey, -1);
        if (stage >= 1 && stage <= enemies + 1)
            return stage;
        progress.ReportCorrupt(StageKey, progress.GetString(StageKey, stage.ToString(CultureInfo.InvariantCulture)),
            $"a stage from 1 to {enemies + 1} was expected");
        return 1;
    }

    /// <summary>True once every enemy of the roster is beaten.</summary>
    public static bool IsBeyondLast(int stage, int enemies) => stage > enemies;

    /// <summary>The roster ID fought at a stage: the stage's own enemy, or the last one beyond it.</summary>
    public static int EnemyAt(int stage, int enemies) => Math.Clamp(stage, 1, Math.Max(1, enemies));

    /// <summary>The stage after a win: one further, but never past the one after the last enemy.</summary>
    public static int After(int stage, int enemies) => Math.Min(stage + 1, enemies + 1);

    /// <summary>What a win at a stage pays; growing with the stage, jewels every tenth stage.</summary>
    public static StageReward Reward(int stage, int enemies)
    {
        var paid = EnemyAt(stage, enemies);
        var jewels = !IsBeyondLast(stage, enemies) && paid % 10 == 0 ? paid * 10 : 0;
        return new StageReward(50 + 25 * paid, 30 + 15 * paid, jewels);
    }
}
