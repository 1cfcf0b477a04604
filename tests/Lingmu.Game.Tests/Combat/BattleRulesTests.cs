/*
 * Checks the battle's arithmetic, texts and enemy looks by calling the rules directly, without
 * playing a scene. Some tests use hand-made units from Unit, others the game's own tables, loaded
 * from the content folder beside the test program. The latter guard the data as well as the code:
 * an edited enemy row can fail them. The stored stage is the one rule that needs a TestGame,
 * because reading it can also write.
 */
using GameData;
using Lingmu.Game.Combat;
using Lingmu.Game.Model;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Combat;

/// <summary>Stages, rewards, health, the loss comparison and the enemies' bodies, as rules.</summary>
public sealed class BattleRulesTests
{
    /// <summary>
    /// Static, so the tables are loaded once although xunit makes an instance for each test. The
    /// tests only read them.
    /// </summary>
    private static readonly DataTableStore Tables = ShippedTables();

    private static DataTableStore ShippedTables()
    {
        var store = new DataTableStore(new GameTables(Path.Combine(AppContext.BaseDirectory, "Content", GameTables.ContentFolder)));
        store.Load();
        return store;
    }

    /// <summary>
    /// Sets the four values a fight is reckoned from and leaves the rest of the unit at its
    /// defaults.
    /// </summary>
    private static ItemParam Unit(double atk, double hp, double df, double sp) =>
        new() { _baseParam = new BaseParam { _base_atk = atk, _base_health = hp, _base_defense = df, _base_speed = sp } };

    /// <summary>
    /// The rows follow coins = 50 + 25 × stage and exp = 30 + 15 × stage, with 10 × stage jewels on
    /// every tenth. Stage 20 gives 550, 330 and 200. Stage 100 is paid as 99, which is no tenth,
    /// hence no jewels.
    /// </summary>
    [Theory]
    [InlineData(1, 75, 45, 0)]
    [InlineData(5, 175, 105, 0)]
    [InlineData(9, 275, 165, 0)]
    [InlineData(10, 300, 180, 100)]
    [InlineData(11, 325, 195, 0)]
    [InlineData(15, 425, 255, 0)]
    [InlineData(20, 550, 330, 200)]
    [InlineData(90, 2300, 1380, 900)]
    [InlineData(99, 2525, 1515, 0)]
    [InlineData(100, 2525, 1515, 0)]   // beyond the last enemy: the last one's pay, no jewels
    public void A_win_pays_more_each_stage_and_jewels_every_tenth(int stage, int coins, int exp, int jewels)
    {
        Assert.Equal(new StageReward(coins, exp, jewels), BattleStage.Reward(stage, enemies: 99));
    }

    /// <summary>
    /// With 99 enemies, winning stage 99 leads to 100. That stage meets enemy 99 again and leads to
    /// itself, so the number stops growing.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 2, false)]
    [InlineData(57, 57, 58, false)]
    [InlineData(99, 99, 100, false)]
    [InlineData(100, 99, 100, true)]
    public void The_stage_names_its_enemy_and_the_one_after_the_last_stays(int stage, int enemy, int after, bool beyond)
    {
        Assert.Equal((enemy, after, beyond), (BattleStage.EnemyAt(stage, 99), BattleStage.After(stage, 99), BattleStage.IsBeyondLast(stage, 99)));
    }

    /// <summary>
    /// With 99 enemies the valid range is 1 to 100, as 100 is the stage after the last. A missing
    /// value means a new player and reads as 1 with nothing kept aside.
    /// </summary>
    [Theory]
    [InlineData(null, 1, false)]
    [InlineData("5", 5, false)]
    [InlineData("100", 100, false)]
    [InlineData("0", 1, true)]
    [InlineData("-3", 1, true)]
    [InlineData("101", 1, true)]
    [InlineData("abc", 1, true)]
    public void A_stored_stage_no_play_produces_is_kept_aside_and_the_first_used(string? stored, int read, bool aside)
    {
        using var game = new TestGame();
        // Numbers are stored as ints and other text as a string, so that "abc" reaches the reader
        // as a value that is no number.
        if (int.TryParse(stored, out var n))
            game.Progress.Commit(c => c.SetInt(BattleStage.StageKey, n));
        else if (stored is not null)
            game.Progress.Commit(c => c.SetString(BattleStage.StageKey, stored));

        // Read does the setting aside itself, so it has to run before the search for the
        // ".corrupt-" key.
        Assert.Equal(read, BattleStage.Read(game.Progress, 99));
        Assert.Equal(aside, game.Progress.Prefs.KeysWithPrefix(game.Key(BattleStage.StageKey) + ".corrupt-").Count > 0);
    }

    /// <summary>
    /// Each row of both tables fights its own double. A row whose defence nears its attack, or
    /// whose health is too low, falls outside the 10 to 30 rounds.
    /// </summary>
    [Fact]
    public void Equal_sides_fight_ten_to_thirty_rounds_at_every_level_and_stage()
    {
        var factor = Tables.Get<global::GameData.Config>(1).BattleHealthFactor;
        var sides = new List<(string Who, ItemParam Unit)>();
        foreach (var row in Tables.GetList<PlayerBaseParam>())
            sides.Add(($"level {row.Level}", Unit(row.ATK, row.HP, row.DF, row.SP)));
        foreach (var row in Tables.GetList<Enemy>())
            sides.Add((row.Name, Unit(row.ATK, row.HP, row.DF, row.SP)));

        var rounds = sides.Select(s => (s.Who, BattleReckoner.Fight(s.Unit, s.Unit, factor))).ToList();

        Assert.All(rounds, r => Assert.InRange(r.Item2.Rounds, 10, 30));
        // On equal speed the player's side strikes first, so it wins the mirror match.
        Assert.All(rounds, r => Assert.True(r.Item2.PlayerWon, r.Who));
    }

    [Fact]
    public void Team_health_is_both_units_life_times_the_factor()
    {
        // Serves as both units of a team: (300 + 300) × 0.8 = 480 health. Against two hits of 40 a
        // round, 80 in all, that is gone in round 480 / 80 = 6.
        var unit = Unit(30, 300, 10, 10);
        Assert.Equal(480, BattleRules.TeamHealth(unit, unit, 0.8));
        // Units without any life still give a team 1 health, not 0.
        Assert.Equal(1, BattleRules.TeamHealth(default, default, 0.8));
        // Level 1 against the first enemy: 8 a hit against 40 a hit, lost in the sixth round.
        Assert.Equal(new BattleOutcome(false, 6), BattleReckoner.Fight(unit, Unit(50, 440, 22, 14), 0.8));
        // Nobody can hurt anybody: the round limit ends it as a loss.
        Assert.Equal(new BattleOutcome(false, BattleReckoner.RoundLimit), BattleReckoner.Fight(Unit(5, 100, 50, 1), Unit(5, 100, 50, 1), 0.8));
    }

    /// <summary>
    /// Equal values do not count as stronger. Where the enemy leads in attack or defence, the
    /// advice names better equipment as well as a higher level; a lead in health and speed alone
    /// brings only the level. The 22.4 shows that values are printed as whole numbers.
    /// </summary>
    [Theory]
    [InlineData(30, 300, 10, 10, 50, 440, 22, 14, "攻击 30 : 50 敌强\n生命 300 : 440 敌强\n防御 10 : 22 敌强\n速度 10 : 14 敌强\n敌方攻击、生命、防御、速度更强：装备更好的法宝，或提升等级再来。")]
    [InlineData(80, 300, 40, 10, 50, 440, 22, 14, "攻击 80 : 50\n生命 300 : 440 敌强\n防御 40 : 22\n速度 10 : 14 敌强\n敌方生命、速度更强：提升等级再来。")]
    [InlineData(50, 440, 22, 0, 50, 440, 22, 0, "攻击 50 : 50\n生命 440 : 440\n防御 22 : 22\n速度 0 : 0\n敌方并不更强，再战一次或可取胜。")]
    [InlineData(60, 500, 20, 20, 50, 440, 22.4, 14, "攻击 60 : 50\n生命 500 : 440\n防御 20 : 22 敌强\n速度 20 : 14\n敌方防御更强：装备更好的法宝，或提升等级再来。")]
    public void A_loss_says_what_was_stronger_and_what_to_do(double atk, double hp, double df, double sp, double eAtk, double eHp, double eDf, double eSp, string text)
    {
        Assert.Equal(text, BattleLogLines.LossComparison(Unit(atk, hp, df, sp), Unit(eAtk, eHp, eDf, eSp)));
    }

    /// <summary>
    /// For the type 精怪 the name decides; 修士 and 魔 overrule it, as the hare's name in the last two
    /// rows shows. 神 alone settles nothing: 神兽 is a beast, 神将 a cultivator.
    /// </summary>
    [Theory]
    [InlineData("野兔精", "精怪", EnemyBody.Hare)]
    [InlineData("山鼠精", "精怪", EnemyBody.Beast)]
    [InlineData("灰狼妖", "精怪", EnemyBody.Beast)]
    [InlineData("花蛇精", "精怪", EnemyBody.Serpent)]
    [InlineData("紫霄雷龙", "精怪", EnemyBody.Serpent)]
    [InlineData("乌鸦妖", "精怪", EnemyBody.Bird)]
    [InlineData("不死火凤", "精怪", EnemyBody.Bird)]
    [InlineData("太古神兽", "精怪", EnemyBody.Beast)]
    [InlineData("白骨妖", "精怪", EnemyBody.Demon)]
    [InlineData("天魔", "精怪", EnemyBody.Demon)]
    [InlineData("天庭神将", "精怪", EnemyBody.Cultivator)]
    [InlineData("雷劫傀儡", "精怪", EnemyBody.Cultivator)]
    [InlineData("野兔精", "修士", EnemyBody.Cultivator)]
    [InlineData("野兔精", "魔", EnemyBody.Demon)]
    public void An_enemy_has_the_body_its_name_or_type_calls_for(string name, string type, EnemyBody body)
    {
        // The id is 1 in each row, so the differences come from name and type alone.
        Assert.Equal(body, EnemyLook.Of(1, name, type).Body);
    }

    [Fact]
    public void The_roster_begins_with_beasts_and_ends_with_demons_and_cultivators_each_coloured_its_own()
    {
        // The positions used below rely on the list keeping the order of the enemies in the table.
        var looks = Tables.GetList<Enemy>().Select(r => EnemyLook.Of(r.ID, r.Name, r.Type)).ToList();

        Assert.All(looks.Take(10), l => Assert.Contains(l.Body, new[] { EnemyBody.Beast, EnemyBody.Hare, EnemyBody.Serpent, EnemyBody.Bird }));
        // Asks for at least one demon after the first 70 enemies; earlier ones are not ruled out.
        Assert.Contains(looks.Skip(70), l => l.Body == EnemyBody.Demon);
        Assert.Contains(looks.Skip(80), l => l.Body == EnemyBody.Cultivator);
        // Each kind of body is used by some enemy, so adding a new one to the enum also calls for
        // a row that has it.
        Assert.Equal(Enum.GetValues<EnemyBody>().Length, looks.Select(l => l.Body).Distinct().Count());
        // Beasts of one body still differ: the grey wolf, the red fox, the black bear.
        Assert.Equal(3, new[] { looks[2].Colour, looks[6].Colour, looks[9].Colour }.Distinct().Count());
    }
}
