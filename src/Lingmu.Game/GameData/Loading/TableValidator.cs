/*
 * Runs cross-sheet checks on loaded tables and throws a DataTableException at the first violation,
 * naming the sheet and, where known, the row, column and key. Validate starts with the Config row
 * of ID 1, because its PlayerLevelMax sets the key ranges demanded of the other sheets.
 * RequireKeys proves that a range of keys is present, after which the rows can be fetched by key
 * without a miss. CheckPacks and CheckRealms handle the rules that concern names and level ranges,
 * and JewelCount defines the pack name format that CheckPacks enforces.
 */
using System.Globalization;

namespace GameData;

/// <summary>
/// Checks the rows the game asks for across sheets, so that a lookup during play never misses:
/// the global row, complete level curves, equipment and enemies for every level, the shop packs and
/// realms covering every level.
/// </summary>
internal static class TableValidator
{
    /// <summary>The shop shows this many packs.</summary>
    public const int ShopPacks = 8;

    /// <summary>Length of the display prefix ahead of a pack's jewel count.</summary>
    public const int PackPrefixLength = 3;

    /// <summary>
    /// Returns normally only when all checks pass. The order matters: max must be known to be at
    /// least 1 before it bounds the ranges below.
    /// </summary>
    public static void Validate(LoadedTables tables)
    {
        var configs = tables.Sheet<Config>();
        if (!configs.TryGet(1, out var config))
            throw Missing(configs, 1, "the game reads its settings from ID 1");
        // Errors report the position in the sheet, which need not be 0 for the row with ID 1.
        var configRow = IndexOf(configs, 1);
        var max = config.PlayerLevelMax;
        if (max < 1)
            throw new DataTableException(configs.Name, $"must be at least 1, found {max}.", configRow, "PlayerLevelMax", "ID", 1);
        if (config.PerDeComposeGetEcp < 0)
        {
            throw new DataTableException(
                configs.Name, $"must not be negative, found {config.PerDeComposeGetEcp}.", configRow, "PerDeComposeGetEcp", "ID", 1);
        }
        // A factor of zero or below would start every battle with empty bars.
        if (!(config.BattleHealthFactor > 0) || config.BattleHealthFactor > 1000)
        {
            // The negated comparison also rejects NaN, which would slip through a plain "<= 0"
            // test.
            throw new DataTableException(
                configs.Name, $"must be above 0 and at most 1000, found {config.BattleHealthFactor.ToString(CultureInfo.InvariantCulture)}.", configRow, "BattleHealthFactor", "ID", 1);
        }

        var levels = tables.Sheet<RoleLevel>();
        // Level 1 needs no row here, so with a maximum of 1 both this check and the loop below do
        // nothing.
        RequireKeys(levels, 2, max);
        for (var level = 2; level <= max; level++)
        {
            var exp = levels.Get(level).Exp;
            if (exp < 1)
                throw new DataTableException(levels.Name, $"must be at least 1, found {exp}.", IndexOf(levels, level), "Exp", "Level", level);
        }

        var bases = tables.Sheet<PlayerBaseParam>();
        RequireKeys(bases, 1, max);
        for (var id = 1; id <= max; id++)
        {
            // Get cannot throw here, since RequireKeys has just confirmed each ID from 1 to max.
            var row = bases.Get(id);
            if (row.Level != id)
                throw new DataTableException(bases.Name, $"must equal the ID, found {row.Level}.", IndexOf(bases, id), "Level", "ID", id);
        }

        // A forged piece's level is drawn below the maximum; a game of one level still forges level 1.
        var forged = Math.Max(1, max - 1);
        // With a maximum of 50 each slot needs rows 1 to 49; with a maximum of 1 it still needs
        // row 1.
        foreach (var type in SheetCatalog.EquipmentSheets)
            RequireKeys(tables.Sheet(type), 1, forged);
        var ranges = tables.Sheet<AddParamRandom>();
        RequireKeys(ranges, 1, forged);
        for (var i = 0; i < ranges.Count; i++)
        {
            var row = ranges[i];
            // Equal bounds pass; a NaN in either bound fails because the comparison is then false.
            // Rows beyond the forged range are checked too.
            if (!(row.Min <= row.Max))
                throw new DataTableException(ranges.Name, $"must not be below Min {row.Min.ToString(CultureInfo.InvariantCulture)}.", i, "Max", "ID", row.ID);
        }

        // Unlike equipment, this range is not raised to 1: a maximum of 1 gives 1 to 0, which
        // requires no enemy.
        RequireKeys(tables.Sheet<Enemy>(), 1, max - 1);
        CheckPacks(tables.Sheet<Pay>());
        CheckRealms(tables.Sheet<Cultivation>(), configs, configRow, config, max);
    }

    /// <summary>The jewel count written in a pack name after its prefix, or -1 when the name carries none.</summary>
    public static int JewelCount(string name)
    {
        // A name of exactly three characters has a prefix but no digits, so it gives -1 as well.
        if (name.Length <= PackPrefixLength)
            return -1;
        var digits = name.AsSpan(PackPrefixLength);
        foreach (var c in digits)
        {
            // Only 0 to 9 count; signs, spaces, separators and full-width digits all lead to -1.
            if (!char.IsAsciiDigit(c))
                return -1;
        }
        // A prefix followed by "60" gives 60 and "060" gives the same; "0" or a number too large
        // for an int gives -1.
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count > 0 ? count : -1;
    }

    private static void CheckPacks(SheetTable<Pay> packs)
    {
        // Extra rows are allowed, but the loop below holds them to the same name rules as the
        // first eight.
        if (packs.Count < ShopPacks)
            throw new DataTableException(packs.Name, $"the shop shows {ShopPacks} packs but the sheet has {packs.Count} rows.");
        for (var i = 0; i < packs.Count; i++)
        {
            var pack = packs[i];
            if (pack.Name.Contains('_'))
                throw new DataTableException(packs.Name, $"\"{pack.Name}\" must not contain '_'.", i, "Name", "ID", pack.ID);
            if (JewelCount(pack.Name) < 0)
            {
                throw new DataTableException(
                    packs.Name,
                    $"\"{pack.Name}\" must be a {PackPrefixLength}-character prefix followed by a positive jewel count in decimal.",
                    i, "Name", "ID", pack.ID);
            }
        }
    }

    private static void CheckRealms(SheetTable<Cultivation> realms, SheetTable<Config> configs, int configRow, Config config, int max)
    {
        for (var i = 0; i < realms.Count; i++)
        {
            var realm = realms[i];
            if (realm.Name.Length == 0)
                throw new DataTableException(realms.Name, "must not be empty.", i, "Name", "ID", realm.ID);
            // Both ends are inclusive, so equal values make a valid realm of one level.
            if (realm.MinLevel > realm.MaxLevel)
                throw new DataTableException(realms.Name, $"must not be below MinLevel {realm.MinLevel}, found {realm.MaxLevel}.", i, "MaxLevel", "ID", realm.ID);
        }

        // Gaps between realms are caught here, while overlaps are accepted and settled by RealmOf.
        for (var level = 1; level <= max; level++)
        {
            if (RealmOf(realms, level) is null)
                throw new DataTableException(realms.Name, $"no realm covers level {level} (levels 1 to {max} need one).", column: "MinLevel");
        }

        // Cannot be null: the loop above covered levels 1 to max, and max is at least 1. The name
        // must match exactly, including case.
        var first = RealmOf(realms, 1)!.Name;
        if (config.PlayerCultivationMin != first)
        {
            throw new DataTableException(
                configs.Name, $"is \"{config.PlayerCultivationMin}\" but the realm of level 1 is \"{first}\".",
                configRow, "PlayerCultivationMin", "ID", 1);
        }

        var last = RealmOf(realms, max)!.Name;
        if (config.PlayerCultivationMax != last)
        {
            throw new DataTableException(
                configs.Name, $"is \"{config.PlayerCultivationMax}\" but the realm of level {max} is \"{last}\".",
                configRow, "PlayerCultivationMax", "ID", 1);
        }
    }

    // The first row in sheet order wins, as in the level caption.
    private static Cultivation? RealmOf(SheetTable<Cultivation> realms, int level)
    {
        // With realms 1 to 10 and 10 to 20 in that order, level 10 belongs to the first, so
        // reordering rows can change the result.
        for (var i = 0; i < realms.Count; i++)
        {
            var realm = realms[i];
            if (realm.MinLevel <= level && level <= realm.MaxLevel)
                return realm;
        }
        return null;
    }

    private static void RequireKeys(ISheetTable sheet, int from, int to)
    {
        // Both ends are included, and the lowest missing key is the one reported; a range whose
        // start exceeds its end passes.
        for (var key = from; key <= to; key++)
        {
            if (!sheet.ContainsKey(key))
                throw Missing(sheet, key, $"the game needs {sheet.KeyColumn} {from} to {to}");
        }
    }

    /// <summary>
    /// No row position is given, because the row in question does not exist.
    /// </summary>
    private static DataTableException Missing(ISheetTable sheet, int key, string why) =>
        new(sheet.Name, $"no row; {why}.", column: sheet.KeyColumn, keyColumn: sheet.KeyColumn, key: key);

    /// <summary>
    /// Turns a key into a sheet position for error messages. Keys are unique once SheetTable.From
    /// has run, so the first match is the only one.
    /// </summary>
    private static int IndexOf<R>(SheetTable<R> sheet, int key)
        where R : class, IDataRow
    {
        for (var i = 0; i < sheet.Count; i++)
        {
            if (sheet[i].Key == key)
                return i;
        }
        return -1;
    }
}
