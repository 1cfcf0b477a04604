/*
 * Pins the pack sheet the server ships with and the parser's refusal of rows whose name ends in no
 * positive jewel count or holds an underscore, whose price is zero or whose ID repeats.
 */
using Lingmu.Server.Payment;

namespace Lingmu.Server.Tests.Payment;

public sealed class PayPacksTests
{
    [Fact]
    public void The_shipped_sheet_gives_the_eight_packs()
    {
        var packs = PayPacks.Shipped();
        Assert.Equal(8, packs.All.Count);
        Assert.Equal(new PayPack(1, "仙玉包60", 6, 60), packs.Find(1));
        Assert.Equal(new PayPack(8, "仙玉包8000", 648, 8000), packs.Find(8));
        Assert.Null(packs.Find(9));
    }

    [Theory]
    [InlineData("""[{"ID":1,"Name":"仙玉包","Price":6}]""")]
    [InlineData("""[{"ID":1,"Name":"仙玉包6x","Price":6}]""")]
    [InlineData("""[{"ID":1,"Name":"仙玉包0","Price":6}]""")]
    [InlineData("""[{"ID":1,"Name":"仙玉包60","Price":0}]""")]
    [InlineData("""[{"ID":1,"Name":"仙玉_60","Price":6}]""")]
    [InlineData("""[{"ID":1,"Name":"仙玉包60","Price":6},{"ID":1,"Name":"仙玉包70","Price":7}]""")]
    public void A_row_no_shop_can_sell_stops_the_start_naming_it(string json)
    {
        // Each case uses ID 1, so one expected message fits them all, the duplicate included.
        var e = Assert.Throws<InvalidOperationException>(() => PayPacks.Parse(json));
        Assert.Contains("Pay row 1", e.Message);
    }
}
