/*
 * Covers how a sheet keeps its rows by position: reading outside them throws, and a row of the
 * wrong type still takes up a place.
 */
using GameData;

namespace Lingmu.Game.Tests.GameData;

public class DataSheetTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(2, -1)]
    public void An_index_outside_the_entries_is_an_error(int rows, int index)
    {
        // The cases are an empty sheet, the index just past the end (2 of 2 rows) and a negative
        // one.
        var sheet = new GameData_WuQi_Sheet();
        for (var i = 1; i <= rows; i++)
            sheet.AddData(new WuQi(i, "木剑", 1, 0, 0, 1, "武器", "wuqi_01"));

        Assert.Throws<ArgumentOutOfRangeException>(() => sheet.GetData(index));
    }

    [Fact]
    public void A_row_of_another_type_is_kept_as_an_empty_entry()
    {
        var sheet = new GameData_WuQi_Sheet();
        var sword = new WuQi(2, "铁剑", 5, 0, 0, 1, "武器", "wuqi_01");

        sheet.AddData(new RoleLevel(2, 60));
        sheet.AddData(sword);
        sheet.OnAfterSerialized();

        // The foreign row holds index 0 as null, so the sword stays at index 1.
        Assert.Equal(2, sheet.GetDataCount());
        Assert.Null(sheet.GetData(0));
        Assert.Same(sword, sheet.GetData(1));
        Assert.Equal([null, sword], sheet.elements);
    }
}
