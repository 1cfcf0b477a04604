using System.Globalization;
using Lingmu.Game.Persistence;

namespace Lingmu.Game.Progression;

/// <summary>
/// The lasting gain of the tribulations: each realm entered through one raises the base stats
/// (攻击, 生命, 防御, 速度 of the level's record) by <see cref="PercentPerRealm"/> percent of it.
/// The count is a progress key, written in the same change as the realm change.
/// </summary>
public static class RealmBonus
{
    public const string Key = "REALM_BONUS";
    public const int PercentPerRealm = 10;

    public static int PercentOf(int realms) => realms * PercentPerRealm;

    /// <summary>A base value raised by the bonus of <paramref name="realms"/> tribulations.</summary>
    public static double Apply(double value, int realms) => realms <= 0 ? value : Math.Round(value * (100 + PercentOf(realms)) / 100.0, 2);

    /// <summary>
    /// The stored count. No play passes more tribulations than realms lie below the current level's,
    /// so a larger (or negative) count is kept aside and 0 used.
    /// </summary>
    public static int Read(PlayerProgress progress, LevelRule rule, int level)
    {
        var realms = progress.GetInt(Key, 0);
        var most = Math.Max(0, rule.RealmIndexAt(level));
        if (realms >= 0 && realms <= most)
            return realms;
        progress.ReportCorrupt(Key, realms.ToString(CultureInfo.InvariantCulture), $"more tribulations than realms below level {level} ({most}); using 0");
        return 0;
    }

    /// <summary>"境界加成：基础属性 +20%" for the role panel; before the first tribulation, what it will give.</summary>
    public static string Line(int realms, Localization.GameText text) => realms <= 0
        ? text.Format("role.realm_bonus.before", PercentPerRealm)
        : text.Format("role.realm_bonus", PercentOf(realms));
}
