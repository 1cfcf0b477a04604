/*
 * Produces the JSON text of the sheets the table tests run on. Sheets builds a new dictionary on
 * each call, so a test can change its copy without touching another's. Tables applies such a
 * change and wraps the result without loading it, and LoadedStore goes on to load it. The small
 * helpers write single rows or whole sheets, so a test can mix valid rows with one of its own.
 */
using System.Globalization;
using GameData;

namespace Lingmu.Game.Tests.GameData;

/// <summary>
/// A small complete set of sheets for a maximum level of 3 that passes every check; tests replace
/// single sheets to break or shape it.
/// </summary>
internal static class TableFixture
{
    /// <summary>
    /// Config announces this as the highest level, so RoleLevel, PlayerBaseParam, Cultivation and
    /// the item sheets must cover levels 1 to 3. Raising it means adding rows to them.
    /// </summary>
    public const int MaxLevel = 3;

    /// <summary>
    /// The twelve equipment slots and Enemy share one set of columns, so ItemRow can write rows for
    /// all of them.
    /// </summary>
    public static readonly string[] ItemSheets =
    [
        "WuQi", "TouKui", "YiFu", "XueZi", "YaoDai", "HuWan", "BaoZhu", "XiangQuan", "XinWu", "KuiLei", "FaQi", "MiBao", "Enemy",
    ];

    public static Dictionary<string, string> Sheets()
    {
        var sheets = new Dictionary<string, string>
        {
            ["Config"] = Config(),
            ["RoleLevel"] = """[{"Level": 1, "Exp": 0}, {"Level": 2, "Exp": 100}, {"Level": 3, "Exp": 200}]""",
            ["PlayerBaseParam"] = Array(BaseRow(1), BaseRow(2), BaseRow(3)),
            ["Cultivation"] = """
                [{"ID": 1, "Name": "炼气", "MinLevel": 1, "MaxLevel": 2},
                 {"ID": 2, "Name": "筑基", "MinLevel": 3, "MaxLevel": 3}]
                """,
            ["AddParamRandom"] = """[{"ID": 1, "Min": 1, "Max": 2}, {"ID": 2, "Min": 1.5, "Max": 2.5}, {"ID": 3, "Min": 2, "Max": 3}]""",
            ["Pay"] = Packs(8),
            ["LingShou"] = """[{"ID": 1, "Name": "小白狐", "HP": 200, "ATK": 15, "DE": 5}]""",
            ["MaoXian"] = """[{"ID": 1, "Name": "迷雾森林", "Path": "maoxian_01"}]""",
            ["Pop"] = """[{"ID": 1, "Name": "聚灵丹", "Description": "修为", "Price": 100, "Count": 1}]""",
            ["Skill"] = """[{"ID": 1, "Name": "御剑术", "Description": "飞剑", "Delay": 0, "Stay": 1, "Per": 1.2}]""",
            ["XianShu"] = """[{"ID": 1, "Level": 1, "NeedGold": 1000}]""",
            ["XianShuParam"] = """
                [{"ID": 1, "Level": 1, "Name": "仙树一阶", "Price": 5000, "FanPin": 40, "XiaPin": 20, "ZhongPin": 14,
                  "ShangPin": 10, "JiPin": 7, "XianPin": 4, "WanMei": 2.5, "XianTian": 1.5, "ZhiBao": 1}]
                """,
            ["ZuoQi"] = """
                [{"ID": 1, "Level": 1, "k_lost": 0.5, "k_power": 0.6, "k_continue": 0.4, "k_avoid": 0.5, "k_back": 0.4,
                  "k_blood": 0.3, "hp": 100, "atk": 10, "de": 5}]
                """,
        };
        // One item per level up to MaxLevel; the checks report a missing ID in these sheets.
        foreach (var sheet in ItemSheets)
            sheets[sheet] = Items(sheet, 1, 2, 3);
        return sheets;
    }

    /// <summary>
    /// Nothing is checked yet, so a broken change shows only when the caller loads the tables.
    /// </summary>
    public static GameTables Tables(Action<Dictionary<string, string>>? change = null)
    {
        var sheets = Sheets();
        change?.Invoke(sheets);
        return GameTables.FromJson(sheets);
    }

    public static DataTableStore LoadedStore(Action<Dictionary<string, string>>? change = null)
    {
        var store = new DataTableStore(Tables(change));
        store.Load();
        return store;
    }

    /// <summary>
    /// healthFactor goes into the JSON as it is, without quotes. A caller can therefore pass
    /// "\"1\"" to put text where a number belongs.
    /// </summary>
    public static string Config(string min = "炼气", string max = "筑基", int id = 1, string healthFactor = "0.8") =>
        $$"""[{"ID": {{id}}, "PerDeComposeGetEcp": 20, "PlayerLevelMax": {{MaxLevel}}, "PlayerCultivationMax": "{{max}}", "PlayerCultivationMin": "{{min}}", "BattleHealthFactor": {{healthFactor}}}]""";

    /// <summary>
    /// Level follows the ID unless given, as the checks demand for levels in use. ATK is written
    /// with the invariant culture, because a decimal comma would break the JSON.
    /// </summary>
    public static string BaseRow(int id, int? level = null, double atk = 10) =>
        $$"""
        {"ID": {{id}}, "Level": {{level ?? id}}, "ATK": {{atk.ToString(CultureInfo.InvariantCulture)}}, "HP": 100, "DF": 5, "SP": 3, "JY": 1, "BJ": 2, "LJ": 3, "SB": 4,
         "FJ": 5, "XX": 6, "KJY": 7, "KBJ": 8, "KLJ": 9, "KSB": 10, "KFJ": 11, "KXX": 12}
        """;

    /// <summary>
    /// ID 2 gives ATK 2.5, HP 20, DF 4 and SP 6. Appending .5 as text keeps the number independent
    /// of the culture.
    /// </summary>
    public static string ItemRow(string sheet, int id) =>
        $$"""{"ID": {{id}}, "Name": "{{sheet}}{{id}}", "ATK": {{id}}.5, "HP": {{id * 10}}, "DF": {{id * 2}}, "SP": {{id * 3}}, "Type": "t", "Path": "p"}""";

    public static string Items(string sheet, params int[] ids) => Array(ids.Select(id => ItemRow(sheet, id)).ToArray());

    /// <summary>
    /// Pack 1 is 仙玉包60 for 6 and pack 2 is 仙玉包120 for 12, so names and prices rise together.
    /// </summary>
    public static string Packs(int count) =>
        Array(Enumerable.Range(1, count).Select(i => $$"""{"ID": {{i}}, "Name": "仙玉包{{i * 60}}", "Price": {{i * 6}}}""").ToArray());

    /// <summary>
    /// Without rows this gives "[]", a valid empty sheet.
    /// </summary>
    public static string Array(params string[] rows) => "[" + string.Join(",\n", rows) + "]";
}
