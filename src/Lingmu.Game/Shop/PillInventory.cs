using System.Globalization;
using GameData;
using Lingmu.Game.Persistence;

namespace Lingmu.Game.Shop;

/// <summary>
/// The pills a player keeps for battle, one progress key per <see cref="Pop"/> row ("PILL_&lt;ID&gt;",
/// a count never below 0). Uses are written into a change, so a pill taken in a fight is stored
/// with whatever else that step changes.
/// </summary>
public sealed class PillInventory(PlayerProgress progress)
{
    public const string KeyPrefix = "PILL_";

    /// <summary>聚灵丹: taken at once when bought, never kept.</summary>
    public const int ExperiencePillId = 1;

    /// <summary>回春丹: heals in battle.</summary>
    public const int HealingPillId = 2;

    /// <summary>洗髓丹: taken at once when bought, raising the base stats for good (<see cref="Progression.TalentBonus"/>).</summary>
    public const int TalentPillId = 3;

    /// <summary>体力药剂: the game has no stamina, so it is not sold; a stored count stays as it is.</summary>
    public const int StaminaPillId = 4;

    /// <summary>破境丹: kept, and taken at the next tribulation, whose realm bonus then counts twice.</summary>
    public const int BreakthroughPillId = 5;

    public static string KeyOf(int id) => KeyPrefix + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>How many of pill <paramref name="id"/> the stored progress holds.</summary>
    public int Count(int id) => Math.Max(0, progress.GetInt(KeyOf(id), 0));

    /// <summary>
    /// Takes one pill off in <paramref name="change"/>; false, writing nothing, when none is stored.
    /// Reads the stored count, so use one pill per change.
    /// </summary>
    public bool TryUse(ProgressChange change, int id)
    {
        ArgumentNullException.ThrowIfNull(change);
        var count = Count(id);
        if (count <= 0)
            return false;
        change.SetInt(KeyOf(id), count - 1);
        return true;
    }

    /// <summary>Adds pills in a change (saturating); returns the count stored once it commits.</summary>
    public int Add(ProgressChange change, int id, int count)
    {
        ArgumentNullException.ThrowIfNull(change);
        var after = (int)Math.Clamp((long)Count(id) + Math.Max(0, count), 0, int.MaxValue);
        change.SetInt(KeyOf(id), after);
        return after;
    }

    /// <summary>Keeps aside a stored count no play produces (below 0), so it reads as 0.</summary>
    public void CheckStored(IEnumerable<Pop> rows)
    {
        foreach (var row in rows)
        {
            var key = KeyOf(row.ID);
            if (progress.HasKey(key) && progress.GetInt(key, 0) is var stored and < 0)
                progress.ReportCorrupt(key, stored.ToString(CultureInfo.InvariantCulture), "a negative pill count, which no play produces; using 0", "0");
        }
    }
}
