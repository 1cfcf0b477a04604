using System.Globalization;
using Lingmu.Game.Persistence;

namespace Lingmu.Game.Progression;

/// <summary>
/// The lasting gain of the tribulations: each realm entered through one raises the base stats
/// (攻击, 生命, 防御, 速度 of the level's record) by <see cref="PercentPerRealm"/> percent of it.
/// A tribulation passed with a 破境丹 counts twice. Both counts are progress keys, written in the
/// same change as the realm change (and the pill taken).
/// </summary>
public static class RealmBonus
{
    public const string Key = "REALM_BONUS";

    /// <summary>The tribulations passed with a 破境丹, never more than those passed.</summary>
    public const string DoubledKey = "REALM_BONUS_DOUBLED";

    public const int PercentPerRealm = 10;

    public static int PercentOf(int realms) => realms * PercentPerRealm;

    /// <summary>What one tribulation gives: twice as much with a 破境丹.</summary>
    public static int GainOf(bool doubled) => doubled ? 2 * PercentPerRealm : PercentPerRealm;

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

    /// <summary>The stored count of doubled tribulations; one above those passed (or negative) is kept aside and 0 used.</summary>
    public static int ReadDoubled(PlayerProgress progress, int realms)
    {
        ArgumentNullException.ThrowIfNull(progress);
        var doubled = progress.GetInt(DoubledKey, 0);
        if (doubled >= 0 && doubled <= realms)
            return doubled;
        progress.ReportCorrupt(DoubledKey, doubled.ToString(CultureInfo.InvariantCulture), $"more doubled tribulations than tribulations passed ({realms}); using 0", "0");
        return 0;
    }

    /// <summary>
    /// "境界加成：基础属性 +20%" for the role panel; before the first tribulation, what it will give;
    /// with 洗髓丹 taken, both parts ("境界加成 +20% · 资质 +4%").
    /// </summary>
    public static string Line(StatBonus bonus, Localization.GameText text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (bonus.Talent > 0)
            return text.Format("role.realm_bonus.talent", bonus.RealmPercent, bonus.TalentPercent);
        return bonus.Realms <= 0
            ? text.Format("role.realm_bonus.before", PercentPerRealm)
            : text.Format("role.realm_bonus", bonus.RealmPercent);
    }
}
