/*
 * Checks that an EventValue gives its content back through the matching reader and throws
 * InvalidCastException otherwise.
 */
using Lingmu.Game.Core;

namespace Lingmu.Game.Tests.Core;

public sealed class EventValueTests
{
    private enum Side { 玩家, 敌人 }

    private enum Other { A, B }

    [Fact]
    public void Each_kind_reads_back_what_was_put_in()
    {
        EventValue[] payload = ["damage", 42, 12.5, EventValue.Of(Side.敌人)];

        Assert.Equal("damage", payload[0].AsText());
        Assert.Equal(42, payload[1].AsInt());
        // An int may also be read as a double.
        Assert.Equal(42.0, payload[1].AsDouble());
        Assert.Equal(12.5, payload[2].AsDouble());
        Assert.Equal(Side.敌人, payload[3].AsEnum<Side>());
        Assert.Equal("敌人", payload[3].ToString());
    }

    [Fact]
    public void Reading_the_wrong_kind_fails_with_what_was_there()
    {
        EventValue text = "play";
        var error = Assert.Throws<InvalidCastException>(() => text.AsInt());
        Assert.Contains("play", error.Message);
        // Both enum members have the value 0, so the cast can fail here just on the enum type, not
        // on the number.
        Assert.Throws<InvalidCastException>(() => EventValue.Of(Side.玩家).AsEnum<Other>());
        Assert.Throws<InvalidCastException>(() => ((EventValue)1.5).AsText());
    }
}
