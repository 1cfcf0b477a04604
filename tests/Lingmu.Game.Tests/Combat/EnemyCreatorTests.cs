/*
 * Checks how EnemyCreator fills its roster from the enemy sheet and hands enemies out by id. Each
 * test calls Roster once, which loads a scene with just that component, and then reads the
 * dictionary, the built records or the log. The highest player level decides how many enemies are
 * asked for, one fewer than the level.
 */
using Lingmu.Engine.Logging;
using Lingmu.Game.Combat;
using Lingmu.Game.Core;
using Lingmu.Game.Model;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Combat;

public sealed class EnemyCreatorTests : IDisposable
{
    private readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>A scene holding only the roster, started with the given highest player level (the shipped sheet has 99 enemies).</summary>
    private EnemyCreator Roster(int levelMax)
    {
        _game.Host.Scenes.Register(9, "roster", scene => scene.CreateObject("Roster").AddComponent<EnemyCreator>());
        // Set before the load, because the component works from this static limit when it starts.
        _GAME_.PLAYER_LEVEL_MAX = levelMax;
        _game.Host.Scenes.LoadSceneNow(9);
        _game.Frames(1);
        return EnemyCreator.instance!;
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(50, 49)]
    [InlineData(100, 99)]
    public void The_roster_holds_one_enemy_per_level_below_the_highest(int levelMax, int count)
    {
        var roster = Roster(levelMax);

        Assert.Equal(count, roster.EnemyDic.Count);
        // Keys are the ids as text, starting at "1" without a gap, so a right count with a wrong
        // key still fails.
        for (var id = 1; id <= count; id++)
            Assert.True(roster.EnemyDic.ContainsKey(id.ToString()), $"enemy {id}");
        Assert.Empty(_game.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void Enemies_are_handed_out_as_enemy_copies_and_the_roster_entry_stays_as_it_was()
    {
        var roster = Roster(100);

        var first = roster.BuildItemParam(1);
        var again = roster.BuildItemParam(1);

        Assert.Equal(first, again);
        Assert.Equal(RoleType.敌方玩家, first._role_Type);
        Assert.Equal("野兔精", first._name);
        Assert.Equal((50, 440, 22, 14), (first._baseParam._base_atk, first._baseParam._base_health, first._baseParam._base_defense, first._baseParam._base_speed));
        Assert.Equal(default, first._specialParam);
        // BuildItemParam sets 敌方玩家 on what it returns; the stored entry has to keep 我方玩家.
        Assert.Equal(RoleType.我方玩家, roster.EnemyDic["1"]._role_Type);
        Assert.Equal(2, _game.Log.Texts().Count(t => t == "已找到精怪."));
    }

    /// <summary>
    /// Covers an empty roster (level 1 loads nobody), the id just past the last one, and a negative
    /// id.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(100, 100)]
    [InlineData(100, -3)]
    public void An_unknown_enemy_is_an_all_zero_record_not_an_error(int levelMax, int id)
    {
        var enemy = Roster(levelMax).BuildItemParam(id);

        Assert.Equal(default, enemy);
        Assert.Contains("未找到精怪.", _game.Log.Texts());
        Assert.Empty(_game.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_level_beyond_the_sheet_keeps_the_enemies_before_the_gap_and_reports_it()
    {
        var roster = Roster(150);

        Assert.Equal(99, roster.EnemyDic.Count);
        // Level 150 asks for ids up to 149, yet there is one error and it names 100: loading stops
        // at the first missing id instead of reporting fifty of them.
        var error = Assert.Single(_game.Log.Texts(LogLevel.Error));
        Assert.Contains("100", error);
    }
}
