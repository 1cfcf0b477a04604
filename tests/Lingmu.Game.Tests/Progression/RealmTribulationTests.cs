/*
 * Checks the tribulation from the bare rule up to its result window. Start seeds level,
 * experience, bonus counts and pills before the game loads; a click on the button then commits the
 * outcome as one change, seen as a single step of SAVE_VERSION, and Seconds lets the animation run
 * to the window that reports it. Several tests look at the store right after the click and at the
 * captions only later. Others lock the store, kill the game or restart it in between, to show that
 * the result is kept whole or not made at all.
 */
using GameData;
using Lingmu.Game.Core;
using Lingmu.Game.Equipment;
using Lingmu.Game.Progression;
using Lingmu.Game.Shop;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Progression;

/// <summary>The tribulation as the 渡劫 button plays it: due only at a realm's peak with a full bar, stored with its bonus before it plays.</summary>
public sealed class RealmTribulationTests : IDisposable
{
    /// <summary>
    /// Replaced by the crash and restart tests, so Dispose acts on the last game started.
    /// </summary>
    private TestGame _game = new();

    public void Dispose() => _game.Dispose();

    private DataTableStore Tables()
    {
        var store = new DataTableStore(_game.Host.Services.Get<GameTables>());
        store.Load();
        return store;
    }

    /// <summary>
    /// Takes the level the player is at: Requirement(10) is a full bar at level 10.
    /// </summary>
    private int Requirement(int level) => LevelRule.From(Tables()).RequirementAt(level);

    /// <summary>
    /// Null leaves a key unwritten, which differs from storing 0; for pills, 0 itself means
    /// unwritten. Everything must be stored before LoadGame, because loading checks these values
    /// and puts aside those that cannot be right.
    /// </summary>
    private void Start(int level, int exp, int? realms = null, int pills = 0, int? doubled = null, int? talent = null)
    {
        _game.Host.Prefs.SetInt(_game.Key("PLAYER_LEVEL_CUR"), level);
        _game.Host.Prefs.SetInt(_game.Key("PLAYER_EXP_CUR"), exp);
        if (realms is { } r)
            _game.Host.Prefs.SetInt(_game.Key(RealmBonus.Key), r);
        if (pills != 0)
            _game.Host.Prefs.SetInt(_game.Key(PillInventory.KeyOf(PillInventory.BreakthroughPillId)), pills);
        if (doubled is { } d)
            _game.Host.Prefs.SetInt(_game.Key(RealmBonus.DoubledKey), d);
        if (talent is { } t)
            _game.Host.Prefs.SetInt(_game.Key(TalentBonus.Key), t);
        _game.LoadGame();
        _game.Frames(3);
    }

    private void Seconds(double s) => _game.Frames((int)Math.Ceiling(s * 60));

    private string Caption() => _game.Object("DuJieButton").GetChild(0).RequireComponent<Engine.Ui.Label>().Text;

    /// <summary>
    /// -1 stands for a missing key, so tests can tell "never written" from a stored 0.
    /// </summary>
    private int Stored(string key) => _game.Host.Prefs.GetInt(_game.Key(key), -1);

    /// <summary>
    /// Reads the player of the game loaded at that moment, so it can be used only after Start or
    /// LoadGame.
    /// </summary>
    private static double Atk => PlayerData.instance!.player._baseParam._base_atk;

    // Realms 1-3 and 4-6, highest level 6, requirement 100 at every level.
    private static readonly LevelRule Rule6 = new(6, _ => 100, [new Cultivation(1, "甲", 1, 3), new Cultivation(2, "乙", 4, 6)]);

    /// <summary>
    /// Level 2 has a full bar but is no peak, and level 3 with 99 is one short. Levels 4 and 6 lie
    /// in the last realm, so nothing is left to ascend to, even with a full bar.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false, "3级可渡劫", "Ascend at Lv 3")]
    [InlineData(2, 100, false, "3级可渡劫", "Ascend at Lv 3")]
    [InlineData(3, 99, false, "修满可渡劫", "Fill EXP to ascend")]
    [InlineData(3, 100, true, "渡劫", "Ascend")]
    [InlineData(3, 5000, true, "渡劫", "Ascend")]
    [InlineData(4, 0, false, "已至巅峰", "At the peak")]
    [InlineData(6, 100, false, "已至巅峰", "At the peak")]
    public void The_tribulation_is_due_only_at_a_realms_peak_with_a_full_bar(int level, int exp, bool due, string caption, string english)
    {
        var state = new LevelState(level, exp);
        Assert.Equal(due, Rule6.IsTribulationDue(state));
        Assert.Equal((caption, english), (DuJieButtonCtrl.WhenText(Rule6, state, Localization.Texts.In(Lingmu.Game.Localization.GameLanguage.Chinese)), DuJieButtonCtrl.WhenText(Rule6, state, Localization.Texts.In(Lingmu.Game.Localization.GameLanguage.English))));
        // The log keeps the Chinese words.
        Assert.Equal(caption, DuJieButtonCtrl.WhenLogLine(Rule6, state));
        // Tribulate checks the condition itself, so a caller that did not ask first gets an
        // exception, not a wrong level.
        if (!due)
            Assert.Throws<InvalidOperationException>(() => Rule6.Tribulate(state));
    }

    [Theory]
    [InlineData(100, 4, 0)]
    [InlineData(150, 4, 50)]
    [InlineData(330, 6, 30)]
    [InlineData(430, 6, 100)]
    public void The_tribulation_spends_the_bar_and_carries_what_was_gathered_beyond_it(int exp, int toLevel, int toExp)
    {
        // At level 3, 430 pays 100 for the tribulation and enters level 4 with 330. Two more bars
        // lead to level 6, where the remaining 130 is cut to a full bar of 100. With 330, 30 is
        // left there.
        var step = Rule6.Tribulate(new LevelState(3, exp));
        Assert.Equal((toLevel, toExp, "乙"), (step.After.Level, step.After.Exp, step.Realm));
    }

    [Fact]
    public void The_button_says_when_and_a_press_before_then_changes_nothing()
    {
        Start(level: 4, exp: 0);
        var dujie = _game.Listen("DuJie");
        // An unchanged version after the click shows that nothing was committed, not even the same
        // values again.
        var version = Stored("SAVE_VERSION");
        Assert.Equal("10级可渡劫", Caption());

        _game.Click("DuJieButton");
        Seconds(6);

        Assert.Empty(dujie.Received);
        Assert.Equal((4, version), (Stored("PLAYER_LEVEL_CUR"), Stored("SAVE_VERSION")));
        Assert.Contains("渡劫未至：10级可渡劫", _game.Log.Texts());
        Assert.False(_game.Object("DuJieResult").ActiveSelf);
    }

    [Fact]
    public void A_due_tribulation_stores_the_realm_and_its_bonus_in_one_change_and_its_end_shows_them()
    {
        Start(level: 10, exp: Requirement(10) + 50);
        Assert.Equal("渡劫", Caption());
        var row11 = Tables().Get<PlayerBaseParam>(11);
        var version = Stored("SAVE_VERSION");

        _game.Click("DuJieButton");

        // One step of the version means level, surplus and bonus went in together, so a kill
        // cannot leave one without the others.
        Assert.Equal(version + 1, Stored("SAVE_VERSION"));
        Assert.Equal((11, 50, 1), (Stored("PLAYER_LEVEL_CUR"), Stored("PLAYER_EXP_CUR"), Stored(RealmBonus.Key)));
        Assert.Equal("筑基", _game.Host.Prefs.GetString(_game.Key("PLAYER_CULTIVATION_CUR")));
        // The stats take the bonus within two frames, while the result window is still seconds
        // away.
        _game.Frames(2);
        // One realm passed is worth 10 percent on the table's attack for the new level, rounded to
        // two decimals.
        Assert.Equal(Math.Round(row11.ATK * 1.1, 2), Atk);
        Assert.Equal("境界加成：基础属性 +10%", _game.Text("RealmBonus"));
        Assert.False(_game.Object("DuJieResult").ActiveSelf);

        Seconds(6);

        Assert.Contains("渡劫成功！", _game.Log.Texts());
        Assert.True(_game.Object("DuJieResult").ActiveSelf);
        Assert.Equal("晋入筑基期 · 11级", _game.Text("DuJieResultText"));
        Assert.Equal("基础属性 +10%（累计 +10%）", _game.Text("DuJieResultBonus"));
        Assert.Equal("11级·筑基期", _game.Text("LevelText"));
        Assert.Equal($"修为：50/{Requirement(11)}", _game.Text("ExpText"));
        Assert.Equal("20级可渡劫", Caption());

        _game.Click("DuJieResultClose");
        _game.Frames(2);
        Assert.False(_game.Object("DuJieResult").ActiveSelf);
    }

    [Fact]
    public void A_tribulation_that_cannot_be_stored_changes_nothing_says_why_and_works_once_the_store_is_free()
    {
        Start(level: 10, exp: Requirement(10));
        var dujie = _game.Listen("DuJie");

        // Holds the store as another program would, until the end of the block.
        using (new StoreLock(_game))
        {
            _game.Click("DuJieButton");
            Assert.StartsWith("保存失败：存档被其他程序占用", _game.Text("DuJieNote"));
            Assert.True(_game.Object("DuJieNote").ActiveSelf);
            Assert.Empty(dujie.Received);
            // The values in memory must stay as they were too, or the screen would show a realm
            // that was never stored.
            Assert.Equal((10, 0), (_GAME_.PLAYER_LEVEL_CUR, PlayerData.instance!.realmsPassed));
        }

        _game.Click("DuJieButton");
        Assert.Single(dujie.Received);
        // The note about the failed save goes away with the press that succeeds.
        Assert.False(_game.Object("DuJieNote").ActiveSelf);
        Assert.Equal((11, 1), (Stored("PLAYER_LEVEL_CUR"), Stored(RealmBonus.Key)));
    }

    [Fact]
    public void The_lightning_falls_on_the_cultivator()
    {
        Start(level: 10, exp: Requirement(10));
        _game.Click("DuJieButton");
        // 2.6 s into the animation the bolts are in place.
        Seconds(2.6);

        var figure = _game.Object("Figure").Transform;
        // Positions are middles, so half the size reaches an edge. Halving it again below keeps
        // each bolt within the middle half of the figure's width.
        var half = figure.WorldSize / 2f;
        for (var i = 0; i < 3; i++)
        {
            var bolt = _game.Object("Lightning" + i).Transform;
            // Above the figure's middle, with its foot inside the figure.
            Assert.InRange(bolt.Position.X, figure.Position.X - half.X / 2f, figure.Position.X + half.X / 2f);
            Assert.InRange(bolt.Position.Y + bolt.WorldSize.Y / 2f, figure.Position.Y - half.Y, figure.Position.Y + half.Y);
        }
    }

    [Fact]
    public void A_kill_during_the_tribulation_keeps_its_result_and_the_bonus_counts_once()
    {
        Start(level: 20, exp: Requirement(20), realms: 1);
        _game.Click("DuJieButton");
        Seconds(2);

        // Killed after 2 s, well before the 6 s in which the animation ends, so only what the
        // click stored can survive.
        _game = _game.Crash(TestGame.DefaultStart.AddHours(1));
        _game.LoadGame();
        _game.Frames(3);

        Assert.Equal((21, 0, 2), (_GAME_.PLAYER_LEVEL_CUR, _GAME_.PLAYER_EXP_CUR, Stored(RealmBonus.Key)));
        Assert.Equal("结丹", _GAME_.PLAYER_CULTIVATION_CUR);
        // Two realms passed give 20 percent. Counting this tribulation again on loading would give
        // 30.
        Assert.Equal(Math.Round(Tables().Get<PlayerBaseParam>(21).ATK * 1.2, 2), Atk);
        Assert.Equal("境界加成：基础属性 +20%", _game.Text("RealmBonus"));
        // Level 21 with an empty bar is not due, so this press must not raise the count.
        _game.Click("DuJieButton");
        Seconds(6);
        Assert.Equal(2, Stored(RealmBonus.Key));
    }

    [Theory]
    [InlineData(5, 12, 0, true)]
    [InlineData(-1, 12, 0, true)]
    [InlineData(1, 12, 1, false)]
    public void A_stored_bonus_no_play_gives_is_kept_aside(int stored, int level, int used, bool keptAside)
    {
        // By level 12 only the peak at 10 has been passed, so 1 is possible, while 5 and -1 are
        // not. Those read as 0, and the stored number moves to the dated key.
        Start(level: level, exp: 0, realms: stored);
        Assert.Equal(used, PlayerData.instance!.realmsPassed);
        Assert.Equal(keptAside, _game.Host.Prefs.HasKey(_game.Key(RealmBonus.Key + ".corrupt-20260301100000")));
    }

    [Theory]
    // Level, realms and doubled before, 破境丹 kept; percent after, pills after, result bonus line.
    [InlineData(10, 0, 0, 0, 10, 0, "基础属性 +10%（累计 +10%）")]
    [InlineData(10, 0, 0, 2, 20, 1, "基础属性 +20%（累计 +20%）")]
    [InlineData(20, 1, 1, 1, 40, 0, "基础属性 +20%（累计 +40%）")]
    [InlineData(20, 1, 1, 0, 30, 0, "基础属性 +10%（累计 +30%）")]
    public void A_kept_ascent_pill_is_taken_at_the_next_tribulation_and_doubles_its_bonus(
        int level, int realms, int doubled, int pills, int percent, int pillsAfter, string bonusLine)
    {
        // Each realm passed gives 10 percent and each doubled one 10 more. In the third row, two
        // realms passed and two doubled make 40; without the pill, two and one make 30.
        Start(level, Requirement(level), realms, pills, doubled);
        var version = Stored("SAVE_VERSION");
        var withPill = pills > 0;

        _game.Click("DuJieButton");

        // The pill is spent in the same change as the realm, so neither can be stored without the
        // other.
        Assert.Equal(version + 1, Stored("SAVE_VERSION"));
        Assert.Equal((realms + 1, doubled + (withPill ? 1 : 0)), (Stored(RealmBonus.Key), Math.Max(0, Stored(RealmBonus.DoubledKey))));
        // One pill is taken however many are kept: 2 becomes 1. Where Start wrote none the key may
        // be missing, and its -1 counts as 0.
        Assert.Equal(pillsAfter, Math.Max(0, Stored(PillInventory.KeyOf(PillInventory.BreakthroughPillId))));
        // The colon right after 渡劫 matters, because the lines for "not yet due" and for success
        // begin differently. Single also proves the result is logged once.
        var log = _game.Log.Texts().Single(t => t.StartsWith("渡劫：", StringComparison.Ordinal));
        Assert.StartsWith($"渡劫：{level}级 → {level + 1}级·", log);
        Assert.Equal(withPill, log.Contains("破境丹", StringComparison.Ordinal));
        _game.Frames(2);
        Assert.Equal(Math.Round(Tables().Get<PlayerBaseParam>(level + 1).ATK * (100 + percent) / 100.0, 2), Atk);
        Assert.Equal($"境界加成：基础属性 +{percent}%", _game.Text("RealmBonus"));

        Seconds(6);

        Assert.Equal(bonusLine, _game.Text("DuJieResultBonus"));
        Assert.Equal(withPill, _game.Object("DuJieResultPill").ActiveSelf);
        if (withPill)
            Assert.Equal("服下破境丹：本次境界加成翻倍", _game.Text("DuJieResultPill"));
    }

    [Fact]
    public void The_doubled_bonus_reads_in_english_and_lasts_through_a_restart()
    {
        Start(level: 10, exp: Requirement(10), pills: 1, talent: 2);
        _game.Click("DuJieButton");
        Seconds(6);

        // The window is already open, so its texts must follow the change of language.
        _game.Host.Services.Get<Lingmu.Game.Localization.GameText>().Use(Lingmu.Game.Localization.GameLanguage.English);
        Assert.Equal(("Base stats +20% (total +20%)", "Ascent Pill taken: this gain doubled"), (_game.Text("DuJieResultBonus"), _game.Text("DuJieResultPill")));
        Assert.Equal("Realm +20% · Talent +4% base stats", _game.Text("RealmBonus"));

        _game = _game.Restart(TestGame.DefaultStart.AddMinutes(1));
        _game.LoadGame();
        _game.Frames(3);
        // Percentages add up before they are applied: 20 for the doubled realm and 2 for each of
        // the two talent pills make 1.24. Multiplying 1.2 by 1.04 would give 1.248.
        Assert.Equal(Math.Round(Tables().Get<PlayerBaseParam>(11).ATK * 1.24, 2), Atk);
    }

    [Fact]
    public void A_tribulation_that_cannot_be_stored_takes_no_ascent_pill()
    {
        Start(level: 10, exp: Requirement(10), pills: 1);

        using (new StoreLock(_game))
            _game.Click("DuJieButton");

        // The -1 values show that the failed press did not even create the bonus keys, and the
        // pill is still there.
        Assert.Equal((1, -1, -1), (Stored(PillInventory.KeyOf(PillInventory.BreakthroughPillId)), Stored(RealmBonus.DoubledKey), Stored(RealmBonus.Key)));
        Assert.Equal(0, PlayerData.instance!.realmsDoubled);
        // The lock ended with the click above, so the same press now goes through and takes the
        // pill.
        _game.Click("DuJieButton");
        Assert.Equal((0, 1), (Stored(PillInventory.KeyOf(PillInventory.BreakthroughPillId)), Stored(RealmBonus.DoubledKey)));
    }

    [Theory]
    // More doubled tribulations than passed, a negative count, 洗髓丹 above the cap: kept aside, 0 used.
    [InlineData("REALM_BONUS_DOUBLED", 2, 0, 10)]
    [InlineData("REALM_BONUS_DOUBLED", -1, 0, 10)]
    [InlineData("REALM_BONUS_DOUBLED", 1, 1, 20)]
    [InlineData("TALENT_BONUS", 11, 0, 10)]
    [InlineData("TALENT_BONUS", 10, 10, 30)]
    public void A_stored_pill_count_no_play_gives_is_kept_aside(string key, int stored, int used, int percent)
    {
        // Start leaves these two keys alone when its own arguments are null, so the planted value
        // is what loading sees.
        _game.Host.Prefs.SetInt(_game.Key(key), stored);
        Start(level: 12, exp: 0, realms: 1);

        Assert.Equal(used, key == TalentBonus.Key ? PlayerData.instance!.talentTaken : PlayerData.instance!.realmsDoubled);
        // The one realm passed gives 10 percent. A valid doubled count of 1 makes it 20, and ten
        // talent pills at 2 each make it 30; a refused value adds nothing.
        Assert.Equal(Math.Round(Tables().Get<PlayerBaseParam>(12).ATK * (100 + percent) / 100.0, 2), Atk);
        // A value is put aside exactly when the game did not use it.
        Assert.Equal(used != stored, _game.Host.Prefs.HasKey(_game.Key(key + ".corrupt-20260301100000")));
    }
}
