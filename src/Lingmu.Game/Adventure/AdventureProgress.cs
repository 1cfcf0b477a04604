using System.Globalization;
using GameData;
using Lingmu.Game.Equipment;
using Lingmu.Game.Model;
using Lingmu.Game.Persistence;

namespace Lingmu.Game.Adventure;

/// <summary>
/// The adventure's keys in the player's progress: the chosen place, the end of the last credited
/// absence, and the times the player was last seen (at quit, and every minute of play, so a
/// killed game still knows when it was left).
/// </summary>
public static class AdventureProgress
{
    /// <summary>The chosen place's <c>MaoXian</c> ID; absent for a player who never chose (the first place).</summary>
    public const string PlaceKey = "ADVENTURE_PLACE";

    /// <summary>Unix seconds up to which an absence has been credited; stored with the credit itself.</summary>
    public const string CreditedKey = "OFFLINE_CREDITED_UNTIL";

    /// <summary>Unix seconds of the last minute of play; a time of play, not progress (no save version).</summary>
    public const string SeenKey = "LAST_SEEN_TIME";

    public const string ExitKey = "LAST_EXIT_TIME";

    /// <summary>
    /// The chosen place as its 1-based position in <paramref name="places"/>. A stored ID of no row,
    /// or of a place the level does not open (no play chooses one), is kept aside and the first place used.
    /// </summary>
    public static int PlaceIndex(PlayerProgress progress, IReadOnlyList<MaoXian> places, int level)
    {
        if (!progress.HasKey(PlaceKey))
            return 1;
        var id = progress.GetInt(PlaceKey, 0);
        for (var i = 0; i < places.Count; i++)
        {
            if (places[i].ID != id)
                continue;
            if (AdventureRule.IsOpen(i + 1, level))
                return i + 1;
            break;
        }
        progress.ReportCorrupt(PlaceKey, progress.GetString(PlaceKey), $"not a place open at level {level}; adventuring at the first place");
        return 1;
    }

    /// <summary>
    /// When the player was last seen: the latest of the quit time, the last minute of play and the
    /// end of the credited absence; null for a player never seen before. Values that are not
    /// decimal Unix times of at least 0 count as absent; the adventure's own are kept aside (the
    /// start reports a damaged quit time already).
    /// </summary>
    public static long? LastSeen(PlayerProgress progress)
    {
        long? latest = null;
        foreach (var key in (ReadOnlySpan<string>)[ExitKey, SeenKey, CreditedKey])
        {
            var text = progress.GetString(key, "");
            if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds))
                latest = latest is null || seconds > latest ? seconds : latest;
            else if (text.Length > 0 && key != ExitKey)
                progress.ReportCorrupt(key, text, "not a decimal Unix time of at least 0; not counted");
        }
        return latest;
    }

    /// <summary>One piece as the forge makes them at <paramref name="level"/>: the lowest rarity.</summary>
    public static Weapon TypicalPiece(int level, int levelMax) => new()
    {
        _name = "",
        level = Math.Clamp(level, 1, Math.Max(1, levelMax - 1)),
        weaponRarity = WeaponRarity.凡品,
    };

    /// <summary>The break-down value of a typical piece of <paramref name="level"/>.</summary>
    public static (int Exp, int Coins) PieceValue(int level, int levelMax) => BreakDown.ValueOf(TypicalPiece(level, levelMax));
}
