/*
 * Checks that bad table data is refused with an error that leads to the spot. Each test takes the
 * valid set from TableFixture, spoils one thing and calls EnsureLoaded, which reads and checks the
 * sheets and throws a DataTableException. The exception carries sheet, row, key and column as
 * values and repeats them in its message, and both are compared. The cases range from unreadable
 * JSON and wrong column types to rules across rows and sheets, such as levels no realm covers.
 */
using GameData;

namespace Lingmu.Game.Tests.GameData;

public class TableValidationTests
{
    /// <summary>
    /// One pack short of the eight the checks ask for. Cases cut off the brackets with [1..^1] and
    /// let Array join the rest with a row of their own, which becomes row 7 when put last and row 0
    /// when put first.
    /// </summary>
    private static readonly string Packs7 = TableFixture.Packs(7);

    /// <summary>
    /// Each case replaces one sheet of the valid fixture (null removes it) and names where the error must point:
    /// sheet, zero-based row (null when the problem has no row), column, and a word of the problem.
    /// </summary>
    public static TheoryData<string, string?, string, int?, string?, string> Broken => new()
    {
        { "Pay", null, "Pay", null, null, "missing" },
        { "WuQi", """[{"ID": 1, """, "WuQi", null, null, "invalid JSON" },
        { "Config", """{"ID": 1}""", "Config", null, null, "array" },
        { "XianShu", """[7]""", "XianShu", 0, null, "object" },
        { "RoleLevel", """[{"Level": 1, "Exp": 0}, {"Level": "2", "Exp": 100}, {"Level": 3, "Exp": 200}]""", "RoleLevel", 1, "Level", "text \"2\"" },
        { "TouKui", TableFixture.Array(TableFixture.ItemRow("TouKui", 1), """{"ID": 2, "Name": "盔", "ATK": "1", "HP": 0, "DF": 0, "SP": 0, "Type": "t", "Path": "p"}""", TableFixture.ItemRow("TouKui", 3)), "TouKui", 1, "ATK", "expected a number" },
        { "Pay", TableFixture.Array(Packs7[1..^1], """{"ID": 8, "Name": "仙玉包60", "Price": 6.5}"""), "Pay", 7, "Price", "6.5" },
        { "Cultivation", """[{"ID": 1, "Name": null, "MinLevel": 1, "MaxLevel": 3}]""", "Cultivation", 0, "Name", "null" },
        { "YiFu", """[{"ID": 1, "Name": "衣", "ATK": 0, "HP": 1, "DF": 1, "SP": 0, "Type": "t"}]""", "YiFu", 0, "Path", "missing column" },
        { "Enemy", """[{"ID": 1, "Name": "妖", "ATK": 1, "HP": 1, "DF": 1, "SP": 1, "Type": "t", "Path": "p", "Colour": "red"}]""", "Enemy", 0, "Colour", "unknown column" },
        { "XianShu", """[{"ID": 1, "Level": 1, "Level": 2, "NeedGold": 5}]""", "XianShu", 0, "Level", "more than once" },
        { "AddParamRandom", """[{"ID": 1, "Min": 1, "Max": 2}, {"ID": 2, "Min": 1, "Max": 2}, {"ID": 2, "Min": 1, "Max": 2}]""", "AddParamRandom", 2, "ID", "duplicate key 2" },
        { "Config", TableFixture.Config(id: 2), "Config", null, "ID", "ID 1" },
        { "RoleLevel", """[{"Level": 1, "Exp": 0}, {"Level": 2, "Exp": 100}]""", "RoleLevel", null, "Level", "Level 3" },
        { "RoleLevel", """[{"Level": 2, "Exp": 0}, {"Level": 3, "Exp": 200}]""", "RoleLevel", 0, "Exp", "at least 1" },
        { "PlayerBaseParam", TableFixture.Array(TableFixture.BaseRow(1), TableFixture.BaseRow(2, level: 3), TableFixture.BaseRow(3)), "PlayerBaseParam", 1, "Level", "equal the ID" },
        { "MiBao", TableFixture.Items("MiBao", 1, 3), "MiBao", null, "ID", "ID 2" },
        { "Enemy", TableFixture.Items("Enemy", 1), "Enemy", null, "ID", "ID 2" },
        { "AddParamRandom", """[{"ID": 1, "Min": 1, "Max": 2}, {"ID": 2, "Min": 3, "Max": 2.5}]""", "AddParamRandom", 1, "Max", "Min 3" },
        { "Pay", Packs7, "Pay", null, null, "8 packs" },
        { "Pay", TableFixture.Array(Packs7[1..^1], """{"ID": 9, "Name": "仙玉包六十", "Price": 6}"""), "Pay", 7, "Name", "prefix" },
        { "Pay", TableFixture.Array("""{"ID": 9, "Name": "仙玉_60", "Price": 6}""", Packs7[1..^1]), "Pay", 0, "Name", "'_'" },
        { "Pay", TableFixture.Array("""{"ID": 9, "Name": "60", "Price": 6}""", Packs7[1..^1]), "Pay", 0, "Name", "prefix" },
        { "Cultivation", """[{"ID": 1, "Name": "炼气", "MinLevel": 1, "MaxLevel": 1}, {"ID": 2, "Name": "筑基", "MinLevel": 3, "MaxLevel": 3}]""", "Cultivation", null, "MinLevel", "level 2" },
        { "Cultivation", """[{"ID": 1, "Name": "炼气", "MinLevel": 3, "MaxLevel": 1}]""", "Cultivation", 0, "MaxLevel", "MinLevel 3" },
        { "Config", TableFixture.Config(min: "结丹"), "Config", 0, "PlayerCultivationMin", "炼气" },
        { "Config", TableFixture.Config(max: "炼气"), "Config", 0, "PlayerCultivationMax", "筑基" },
        { "Config", TableFixture.Config(healthFactor: "0"), "Config", 0, "BattleHealthFactor", "above 0" },
        { "Config", TableFixture.Config(healthFactor: "-1.5"), "Config", 0, "BattleHealthFactor", "above 0" },
        { "Config", TableFixture.Config(healthFactor: "\"1\""), "Config", 0, "BattleHealthFactor", "expected a number" },
    };

    /// <summary>
    /// Row is null where something is absent rather than wrong. Realms covering levels 1 to 1 and 3
    /// to 3 leave out level 2, and neither row is to blame, so only sheet and column are named. A
    /// realm running from 3 down to 1 is wrong in itself and is reported as row 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_data_names_the_sheet_row_and_column(
        string replaced, string? json, string sheet, int? row, string? column, string problem)
    {
        // The other sheets stay valid, so the error has to come from the one replaced here.
        var tables = TableFixture.Tables(sheets =>
        {
            if (json is null)
                sheets.Remove(replaced);
            else
                sheets[replaced] = json;
        });

        // Building the tables above must not throw; the error belongs to the load.
        var error = Assert.Throws<DataTableException>(tables.EnsureLoaded);

        // Compared as one tuple, so a failure shows all three parts of the position together.
        Assert.Equal((sheet, row, column), (error.Sheet, error.Row, error.Column));
        Assert.StartsWith($"Sheet '{sheet}'", error.Message);
        // The message counts rows from zero, like the property: the eighth pack is row 7.
        if (row is not null)
            Assert.Contains($"row {row}", error.Message);
        if (column is not null)
            Assert.Contains($"column '{column}'", error.Message);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void An_error_after_the_key_column_names_the_key_too()
    {
        // ID stands before Price in the row, so the key is already known when the bad price is
        // reached. The value 31 is unlike the row number 7, so a mix-up of the two would show.
        var tables = TableFixture.Tables(sheets => sheets["Pay"] =
            TableFixture.Array(Packs7[1..^1], """{"ID": 31, "Name": "仙玉包60", "Price": "6"}"""));

        var error = Assert.Throws<DataTableException>(tables.EnsureLoaded);

        Assert.Equal(31, error.Key);
        Assert.Contains("row 7 (ID 31), column 'Price'", error.Message);
    }

    [Fact]
    public void A_game_of_one_level_still_needs_equipment_of_level_one()
    {
        var tables = TableFixture.Tables(sheets =>
        {
            // 炼气 covers levels 1 and 2, so with a maximum of 1 it is the realm of both the lowest
            // and the highest level.
            sheets["Config"] = """[{"ID": 1, "PerDeComposeGetEcp": 20, "PlayerLevelMax": 1, "PlayerCultivationMax": "炼气", "PlayerCultivationMin": "炼气", "BattleHealthFactor": 0.8}]""";
            // An empty array is valid JSON and the sheet is present, so only the check for items
            // per level can object.
            sheets["WuQi"] = "[]";
        });

        var error = Assert.Throws<DataTableException>(tables.EnsureLoaded);

        // The key is the ID that was looked for and not found, here level 1.
        Assert.Equal(("WuQi", 1), (error.Sheet, error.Key));
    }

    [Fact]
    public void The_fixture_itself_is_valid()
    {
        // EnsureLoaded throws on any problem, so returning is the whole test. If this fails, look
        // here first: the other cases rely on a valid starting point and may then fail for the
        // wrong reason.
        TableFixture.Tables().EnsureLoaded();
    }
}
