/*
 * Loads the real content files through GameTables and DataTableStore and checks what the game's
 * balance relies on. One test compares the raw JSON with the loaded rows value by value, using
 * reflection to go from a sheet name to its row class. The others check the progressions:
 * experience per level, realms without gaps, equipment that gets stronger and packs that rise in
 * price. A failure here can come from an edit to the data as well as from a change in code.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using GameData;

namespace Lingmu.Game.Tests.GameData;

/// <summary>The balance that ships with the game, read from the build output's content folder.</summary>
public class ShippedTablesTests
{
    /// <summary>
    /// The path starts at the test's own output folder, so the build must copy the content there.
    /// </summary>
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Content", GameTables.ContentFolder);

    private static DataTableStore Store()
    {
        var store = new DataTableStore(new GameTables(Folder));
        store.Load();
        return store;
    }

    [Fact]
    public void Every_column_of_every_sheet_lands_in_the_property_of_its_name()
    {
        var store = Store();
        // The row type is known only by name at run time, so GetList is closed over it by
        // reflection.
        var getList = typeof(DataTableStore).GetMethod(nameof(DataTableStore.GetList))!;
        foreach (var sheet in GameTables.SheetNames)
        {
            // A sheet's name must equal the name of its class in the GameData namespace.
            var rowType = typeof(IDataRow).Assembly.GetType($"GameData.{sheet}")!;
            var rows = (System.Collections.IList)getList.MakeGenericMethod(rowType).Invoke(store, null)!;
            using var file = JsonDocument.Parse(File.ReadAllText(Path.Combine(Folder, sheet + ".json")));
            // Comparing the counts first lets the loop below pair JSON entries and rows by
            // position without running past the end.
            Assert.Equal(file.RootElement.GetArrayLength(), rows.Count);

            var index = 0;
            foreach (var json in file.RootElement.EnumerateArray())
            {
                var row = rows[index++]!;
                foreach (var column in json.EnumerateObject())
                {
                    var property = rowType.GetProperty(column.Name)!;
                    // The pattern also fails on null, so a column without a property stops here
                    // with a readable message.
                    Assert.True(property is { CanWrite: false }, $"{sheet}.{column.Name} must be a read-only property.");
                    Assert.NotNull(Field(rowType, "_" + column.Name));
                    Assert.Equal(Expected(column.Value, property.PropertyType), property.GetValue(row));
                }
            }
        }
    }

    [Fact]
    public void Levels_cost_more_experience_the_higher_they_are()
    {
        var store = Store();
        var max = store.Get<global::GameData.Config>(1).PlayerLevelMax;

        Assert.Equal(100, max);
        // Level 2 must cost something, but no more than five times PerDeComposeGetEcp.
        Assert.InRange(store.Get<RoleLevel>(2).Exp, 1, 5 * store.Get<global::GameData.Config>(1).PerDeComposeGetEcp);
        // Starts at 3, since level 2 has its own bounds above and is the first value to compare
        // with.
        for (var level = 3; level <= max; level++)
            Assert.True(store.Get<RoleLevel>(level).Exp > store.Get<RoleLevel>(level - 1).Exp, $"level {level}");
    }

    [Fact]
    public void Realms_follow_each_other_from_level_one_to_the_top()
    {
        var store = Store();
        var realms = store.GetList<Cultivation>();
        var config = store.Get<global::GameData.Config>(1);

        Assert.Equal(1, realms[0].MinLevel);
        // A realm that ends at level 10 must be followed by one that starts at 11, which rules out
        // gaps and overlaps.
        for (var i = 1; i < realms.Count; i++)
            Assert.Equal(realms[i - 1].MaxLevel + 1, realms[i].MinLevel);
        Assert.Equal(config.PlayerLevelMax, realms[^1].MaxLevel);
        Assert.Equal(realms.Count, realms.Select(r => r.Name).Distinct().Count());
    }

    [Theory]
    [InlineData("WuQi", "武器")]
    [InlineData("TouKui", "头部")]
    [InlineData("YiFu", "衣服")]
    [InlineData("XueZi", "鞋子")]
    [InlineData("YaoDai", "腰带")]
    [InlineData("HuWan", "护腕")]
    [InlineData("BaoZhu", "宝珠")]
    [InlineData("XiangQuan", "项圈")]
    [InlineData("XinWu", "信物")]
    [InlineData("KuiLei", "傀儡")]
    [InlineData("FaQi", "法器")]
    [InlineData("MiBao", "秘宝")]
    public void Each_slot_sheet_names_its_slot_and_grows_with_level(string sheet, string slot)
    {
        var rowType = typeof(IDataRow).Assembly.GetType($"GameData.{sheet}")!;
        var getList = typeof(DataTableStore).GetMethod(nameof(DataTableStore.GetList))!.MakeGenericMethod(rowType);
        // The cast throws if the sheet's class does not derive from ItemRow, whose columns the
        // checks below read.
        var rows = ((System.Collections.IEnumerable)getList.Invoke(Store(), null)!).Cast<ItemRow>().ToList();

        // IDs run from 1 to 100 in sheet order, so neighbouring rows are neighbouring levels in
        // the loop below.
        Assert.Equal(Enumerable.Range(1, 100), rows.Select(r => r.ID));
        Assert.All(rows, r => Assert.Equal(slot, r.Type));
        // The path is the sheet name in lower case plus two digits, as in wuqi_01.
        Assert.All(rows, r => Assert.Matches($"^{sheet.ToLowerInvariant()}_\\d\\d$", r.Path));
        Assert.All(rows, r => Assert.NotEmpty(r.Name));
        for (var i = 1; i < rows.Count; i++)
            Assert.True(Power(rows[i]) > Power(rows[i - 1]), $"{sheet} level {rows[i].ID}");
    }

    [Fact]
    public void The_eight_shop_packs_cost_more_the_more_jewels_they_hold()
    {
        // Only the first eight rows count as shop packs; rows after them are not checked here.
        var packs = Store().GetList<Pay>().Take(8).ToList();

        // Skips a three-character prefix, so a name like 仙玉包60 gives 60. NumberStyles.None rejects
        // signs and spaces, so the rest must be bare digits.
        var counts = packs.Select(p => int.Parse(p.Name.AsSpan(3), NumberStyles.None, CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(counts.Order(), counts);
        Assert.Equal(packs.Select(p => p.Price).Order(), packs.Select(p => p.Price));
        Assert.All(packs, p => Assert.DoesNotContain('_', p.Name));
    }

    /// <summary>
    /// Only the sum has to rise from level to level; a single value may drop if the others make up
    /// for it.
    /// </summary>
    private static double Power(ItemRow row) => row.ATK + row.HP + row.DF + row.SP;

    /// <summary>
    /// Reflection does not return a base class's private fields from the derived type, so this
    /// climbs the hierarchy and looks at the declared fields of one class at a time.
    /// </summary>
    private static FieldInfo? Field(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var field = t.GetField(name, BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            if (field is { IsPrivate: true })
                return field;
        }
        return null;
    }

    /// <summary>
    /// The boxed value must have the property's exact type, because an int 1 and a double 1.0 are
    /// not equal as objects. Any other type is read as text, and GetString throws if the JSON holds
    /// a number there.
    /// </summary>
    private static object Expected(JsonElement value, Type type) =>
        type == typeof(int) ? value.GetInt32()
        : type == typeof(double) ? value.GetDouble()
        : type == typeof(float) ? (float)value.GetDouble()
        : value.GetString()!;
}
