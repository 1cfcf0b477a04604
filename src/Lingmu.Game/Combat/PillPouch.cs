using System.Globalization;
using Lingmu.Game.Persistence;

namespace Lingmu.Game.Combat;

/// <summary>
/// The pills the player keeps, one progress key "PILL_&lt;ID&gt;" per <c>Pop</c> row holding the count.
/// Only what the battle needs: how many, and taking one in a change.
/// </summary>
internal static class PillPouch
{
    /// <summary>回春丹: heals three tenths of the player's health in battle.</summary>
    public const int HealingPill = 2;

    public const double HealingShare = 0.3;

    public static string KeyOf(int id) => "PILL_" + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>The count kept; a negative stored count is none.</summary>
    public static int Count(PlayerProgress progress, int id) => Math.Max(0, progress.GetInt(KeyOf(id), 0));

    /// <summary>Writes the count less one into the change; false when there is none to take.</summary>
    public static bool Take(PlayerProgress progress, ProgressChange change, int id)
    {
        var count = Count(progress, id);
        if (count <= 0)
            return false;
        change.SetInt(KeyOf(id), count - 1);
        return true;
    }
}
