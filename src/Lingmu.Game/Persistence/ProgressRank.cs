using System.Globalization;

namespace Lingmu.Game.Persistence;

/// <summary>
/// How much progress a save holds, to choose between two that both changed: the higher level wins,
/// then more experience, then the larger sum of the three currencies, then the higher save version.
/// Also what no play can produce (a negative balance or count, a level outside the tables, more tribulations than levels, more talent pills than their cap).
/// </summary>
public static class ProgressRank
{
    public const string LevelKey = "PLAYER_LEVEL_CUR";
    public const string ExpKey = "PLAYER_EXP_CUR";
    public static readonly string[] CurrencyKeys = ["PLAYER_COIN_CUR", "PLAYER_JEWEL_CUR", "PLAYER_POWER_CUR"];

    /// <summary>Above zero when <paramref name="a"/> holds more progress than <paramref name="b"/>, zero when as much.</summary>
    public static int Compare(IReadOnlyDictionary<string, string> a, IReadOnlyDictionary<string, string> b)
    {
        var c = Level(a).CompareTo(Level(b));
        if (c == 0)
            c = Long(a, ExpKey).CompareTo(Long(b, ExpKey));
        if (c == 0)
            c = Currencies(a).CompareTo(Currencies(b));
        if (c == 0)
            c = VersionOf(a).CompareTo(VersionOf(b));
        return c;
    }

    /// <summary>Nothing earned yet: level 1, no experience, no currency.</summary>
    public static bool IsBlank(IReadOnlyDictionary<string, string> progress) =>
        Level(progress) <= 1 && Long(progress, ExpKey) <= 0 && Currencies(progress) <= 0;

    public static int Level(IReadOnlyDictionary<string, string> progress) => (int)Math.Max(1, Long(progress, LevelKey));

    public static long Coins(IReadOnlyDictionary<string, string> progress) => Long(progress, CurrencyKeys[0]);

    public static long Currencies(IReadOnlyDictionary<string, string> progress) => CurrencyKeys.Sum(k => Math.Max(0, Long(progress, k)));

    public static long VersionOf(IReadOnlyDictionary<string, string> progress) => Long(progress, PlayerProgress.VersionKey);

    /// <summary>Why the values cannot come from play, or null when they can.</summary>
    public static string? Absurd(IReadOnlyDictionary<string, string> progress, int maxLevel)
    {
        foreach (var key in CurrencyKeys)
            if (progress.TryGetValue(key, out var text) && !(int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out _)))
                return $"\"{key}\" is \"{Lingmu.Engine.Logging.LogText.Cap(text, 40)}\": a balance is a whole number from 0 up";
        if (progress.TryGetValue(LevelKey, out var level)
            && !(int.TryParse(level, NumberStyles.None, CultureInfo.InvariantCulture, out var l) && l >= 1 && l <= maxLevel))
            return $"\"{LevelKey}\" is \"{Lingmu.Engine.Logging.LogText.Cap(level, 40)}\": a level is from 1 to {maxLevel}";
        if (progress.TryGetValue(ExpKey, out var exp) && !int.TryParse(exp, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            return $"\"{ExpKey}\" is \"{Lingmu.Engine.Logging.LogText.Cap(exp, 40)}\": experience is a whole number from 0 up";
        // The tree's level and the kept pills are counts: no play makes one negative.
        foreach (var (key, text) in progress)
            if ((key == Tree.SpiritTree.LevelKey || key.StartsWith(Shop.PillInventory.KeyPrefix, StringComparison.Ordinal))
                && !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                return $"\"{key}\" is \"{Lingmu.Engine.Logging.LogText.Cap(text, 40)}\": a count is a whole number from 0 up";

        // A tribulation is passed on the way up: never more of them than levels gained.
        if (progress.TryGetValue(Progression.RealmBonus.Key, out var realms)
            && !(int.TryParse(realms, NumberStyles.None, CultureInfo.InvariantCulture, out var r) && r < Level(progress)))
            return $"\"{Progression.RealmBonus.Key}\" is \"{Lingmu.Engine.Logging.LogText.Cap(realms, 40)}\": tribulations passed are a whole number below the level";
        // Of those, the ones doubled by a pill; and the talent pills taken, never past their cap.
        if (progress.TryGetValue(Progression.RealmBonus.DoubledKey, out var doubled)
            && !(int.TryParse(doubled, NumberStyles.None, CultureInfo.InvariantCulture, out var d) && d <= Long(progress, Progression.RealmBonus.Key)))
            return $"\"{Progression.RealmBonus.DoubledKey}\" is \"{Lingmu.Engine.Logging.LogText.Cap(doubled, 40)}\": doubled tribulations are a whole number up to those passed";
        if (progress.TryGetValue(Progression.TalentBonus.Key, out var talent)
            && !(int.TryParse(talent, NumberStyles.None, CultureInfo.InvariantCulture, out var t) && t <= Progression.TalentBonus.Cap))
            return $"\"{Progression.TalentBonus.Key}\" is \"{Lingmu.Engine.Logging.LogText.Cap(talent, 40)}\": talent pills taken are a whole number from 0 to {Progression.TalentBonus.Cap}";

        // One enemy a level below the highest, and the stage past the last one.
        if (progress.TryGetValue(Combat.BattleStage.StageKey, out var stage)
            && !(int.TryParse(stage, NumberStyles.None, CultureInfo.InvariantCulture, out var st) && st >= 1 && st <= maxLevel))
            return $"\"{Combat.BattleStage.StageKey}\" is \"{Lingmu.Engine.Logging.LogText.Cap(stage, 40)}\": a stage is from 1 to {maxLevel}";
        if (progress.TryGetValue(PlayerProgress.VersionKey, out var version) && !long.TryParse(version, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            return $"\"{PlayerProgress.VersionKey}\" is \"{Lingmu.Engine.Logging.LogText.Cap(version, 40)}\": not a save version";
        return null;
    }

    private static long Long(IReadOnlyDictionary<string, string> progress, string key) =>
        progress.TryGetValue(key, out var text) && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
