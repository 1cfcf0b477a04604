using System.Globalization;
using Lingmu.Game.Persistence;

namespace Lingmu.Game.Progression;

/// <summary>
/// The 洗髓丹 taken: each raises the base stats by <see cref="PercentPerPill"/> percent for good, at
/// most <see cref="Cap"/> of them. The count is a progress key, written in the purchase's change.
/// </summary>
public static class TalentBonus
{
    public const string Key = "TALENT_BONUS";
    public const int PercentPerPill = 2;
    public const int Cap = 10;

    public static int PercentOf(int taken) => taken * PercentPerPill;

    /// <summary>The stored count; one no purchase gives (negative, or above the cap) is kept aside and 0 used.</summary>
    public static int Read(PlayerProgress progress)
    {
        ArgumentNullException.ThrowIfNull(progress);
        var taken = progress.GetInt(Key, 0);
        if (taken is >= 0 and <= Cap)
            return taken;
        progress.ReportCorrupt(Key, taken.ToString(CultureInfo.InvariantCulture), $"more talent pills taken than the cap ({Cap}), or fewer than none; using 0", "0");
        return 0;
    }
}
