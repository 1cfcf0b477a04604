/*
 * Tests DataTableStore as the reader of loaded sheets: the order of its lists, the column each row
 * type is looked up by, and its errors. A store answers only after Load, which has its GameTables
 * source read and check the sheets. The source keeps the outcome, rows or failure, and the stores
 * built on it share it. Most tests get a loaded store from TableFixture and replace only the sheet
 * they are about.
 */
using GameData;

namespace Lingmu.Game.Tests.GameData;

public class DataTableStoreTests
{
    [Fact]
    public void Realms_come_back_in_sheet_order_not_key_order()
    {
        var store = TableFixture.LoadedStore(sheets =>
        {
            sheets["Cultivation"] = """
                [{"ID": 3, "Name": "甲", "MinLevel": 1, "MaxLevel": 2},
                 {"ID": 1, "Name": "乙", "MinLevel": 2, "MaxLevel": 3},
                 {"ID": 2, "Name": "丙", "MinLevel": 1, "MaxLevel": 3}]
                """;
            // Config names the realms of the lowest and highest level and is checked against
            // Cultivation, so the fixture's default names would fail the load here. 甲 is the first
            // row to cover level 1, 乙 the first to cover level 3.
            sheets["Config"] = TableFixture.Config(min: "甲", max: "乙");
        });

        var realms = store.GetList<Cultivation>();

        Assert.Equal([3, 1, 2], realms.Select(r => r.ID));
        Assert.Equal(("甲", 1, 2), (realms[0].Name, realms[0].MinLevel, realms[0].MaxLevel));
    }

    [Fact]
    public void Player_base_rows_are_found_by_ID_whatever_their_Level()
    {
        // Rows above the highest level are free to carry any Level.
        var store = TableFixture.LoadedStore(sheets => sheets["PlayerBaseParam"] = TableFixture.Array(
            TableFixture.BaseRow(7, level: 5, atk: 700),
            TableFixture.BaseRow(5, level: 2, atk: 500),
            TableFixture.BaseRow(1),
            TableFixture.BaseRow(2),
            TableFixture.BaseRow(3)));

        var row = store.Get<PlayerBaseParam>(5);

        // ID 7 carries Level 5, so a lookup by Level would return ATK 700 instead of 500.
        Assert.Equal((5, 2, 500.0), (row.ID, row.Level, row.ATK));
    }

    [Fact]
    public void Level_rows_are_found_by_Level()
    {
        var store = TableFixture.LoadedStore(sheets =>
            sheets["RoleLevel"] = """[{"Level": 3, "Exp": 300}, {"Level": 1, "Exp": 0}, {"Level": 2, "Exp": 150}]""");

        // The rows lie in the order 3, 1, 2, so taking the third row for level 3 would give 150.
        Assert.Equal(300, store.Get<RoleLevel>(3).Exp);
        Assert.Equal(150, store.Get<RoleLevel>(2).Exp);
    }

    [Fact]
    public void An_absent_key_names_the_sheet_and_the_key()
    {
        var store = TableFixture.LoadedStore();

        var error = Assert.Throws<KeyNotFoundException>(() => store.Get<Enemy>(42));

        Assert.Contains("'Enemy'", error.Message);
        Assert.Contains("ID 42", error.Message);
    }

    [Fact]
    public void A_store_answers_nothing_before_it_is_loaded()
    {
        // The tables are valid, so the exceptions can only come from the skipped Load.
        var store = new DataTableStore(TableFixture.Tables());

        Assert.False(store.IsLoaded);
        Assert.Throws<InvalidOperationException>(() => store.Get<global::GameData.Config>(1));
        Assert.Throws<InvalidOperationException>(() => store.GetList<Pay>());
    }

    [Fact]
    public void Stores_of_one_source_read_each_sheet_once_and_share_the_rows()
    {
        var texts = TableFixture.Sheets();
        var reads = new List<string>();
        // The reader notes each sheet it is asked for, which makes a repeated read visible in the
        // list.
        var source = new GameTables(sheet => { reads.Add(sheet); return texts[sheet]; }, "test");
        var first = new DataTableStore(source);
        var second = new DataTableStore(source);

        first.Load();
        second.Load();
        second.Load();

        // Three loads through two stores must leave each name in the list once, in the order of
        // SheetNames.
        Assert.Equal(GameTables.SheetNames, reads);
        Assert.Same(first.GetList<WuQi>(), second.GetList<WuQi>());
        Assert.Same(first.Get<Pay>(3), second.Get<Pay>(3));
    }

    [Fact]
    public void Broken_data_fails_every_load_and_leaves_the_store_empty()
    {
        var source = TableFixture.Tables(sheets => sheets.Remove("ZuoQi"));
        var store = new DataTableStore(source);

        var first = Assert.Throws<DataTableException>(store.Load);
        var again = Assert.Throws<DataTableException>(new DataTableStore(source).Load);

        // The second store gets the very same exception object, so the source remembers its
        // failure instead of reading again.
        Assert.Same(first, again);
        Assert.False(store.IsLoaded);
        Assert.False(source.IsLoaded);
    }
}
