/*
 * Sorts four combatants with TurnHandle.SortBySpeed and reads the result back as a string of role
 * numbers.
 */
using Lingmu.Game.Combat;
using Lingmu.Game.Model;

namespace Lingmu.Game.Tests.Combat;

public class TurnOrderTests
{
    // Speeds of player, player pet, enemy, enemy pet; the order by role numbers
    // (0 player, 1 player pet, 2 enemy, 3 enemy pet).
    [Theory]
    [InlineData(10, 10, 12, 12, "2301")]
    [InlineData(10, 10, 10, 10, "0123")]
    [InlineData(12, 12, 10, 10, "0123")]
    [InlineData(5, 9, 9, 1, "1203")]
    [InlineData(0, 7, 7, 7, "1230")]
    [InlineData(-1, 0, 0.5, 0.5, "2310")]
    public void Fastest_first_and_ties_keep_the_player_side_and_main_units_first(double p, double pp, double e, double ep, string expected)
    {
        // Built in role order 0 to 3. With speeds 5, 9, 9, 1, roles 1 and 2 tie on 9 and keep that
        // order, then come 5 and 1, giving 1203.
        List<ItemParam> units = [Unit(RoleType.我方玩家, p), Unit(RoleType.我方宠物, pp), Unit(RoleType.敌方玩家, e), Unit(RoleType.敌方宠物, ep)];

        var order = TurnHandle.SortBySpeed(units);

        Assert.Equal(expected, string.Concat(order.Select(u => (int)u._role_Type)));
        // The caller's list must still be in its first order after the sort.
        Assert.Equal("0123", string.Concat(units.Select(u => (int)u._role_Type)));
    }

    private static ItemParam Unit(RoleType role, double speed) =>
        new() { _role_Type = role, _baseParam = { _base_speed = speed } };
}
