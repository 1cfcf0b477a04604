/*
 * Checks what happens to a forged piece when the player wears it or breaks it down: the grid,
 * comparison view, stats, coins, experience and stored keys must all agree. Tests queue pieces
 * with Wait, decide through Ctrl, and then compare the live scene and _GAME_ values with what
 * Coins and StoredWaitingKeys read from the store. Restart and Crash return a new game on the kept
 * data, which must be assigned to _game and loaded before anything is read again. Pieces made by
 * Piece share level and rarity, so Pays gives the value of any of them.
 */
using GameData;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Equipment;
using Lingmu.Game.Model;
using Lingmu.Game.Persistence;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Equipment;

public sealed class DecisionTests : IDisposable
{
    /// <summary>
    /// Not readonly, because a restart or crash replaces the game. The helpers and Dispose work on
    /// whichever game is held here at the time.
    /// </summary>
    private TestGame _game = new();

    public DecisionTests()
    {
        _game.LoadGame();
        _game.Frames(2);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Looked up at every use and not stored, so that after a restart it yields the controller of
    /// the new game.
    /// </summary>
    private WeaponCtrl Ctrl => WeaponCtrl.instance!;

    /// <summary>
    /// Inactive objects are searched as well, because the view is closed when no piece is waiting.
    /// </summary>
    private WeaponTipView View => _game.Host.Scenes.FindObjectOfType<WeaponTipView>(includeInactive: true)!;

    /// <summary>
    /// Level 3 and 中品 are fixed on purpose: a piece's break-down value depends on them and not on
    /// its attack or health, so tests can vary the stats without changing the payout.
    /// </summary>
    private static Weapon Piece(WeaponType slot, double atk, double hp = 10, string name = "试炼之物", WeaponATKParam atkKey = WeaponATKParam.暴击, double atkValue = 1.5) => new()
    {
        _name = name,
        weaponType = slot,
        level = 3,
        weaponRarity = WeaponRarity.中品,
        _baseParam = new BaseParam { _base_atk = atk, _base_health = hp, _base_defense = 2, _base_speed = 1 },
        weaponAddParam = new WeaponAddParam
        {
            _weaponATKParam = new() { [atkKey] = atkValue },
            _weaponDefenseParam = new() { [WeaponDefenseParam.抗闪避] = 0.5 },
        },
    };

    /// <summary>What every piece of <see cref="Piece"/> (level 3, 中品) pays when broken down.</summary>
    private static (int Exp, int Coins) Pays => BreakDown.ValueOf(Piece(WeaponType.武器, 0));

    /// <summary>Puts a piece in the waiting queue as a forge would.</summary>
    private void Wait(Weapon weapon)
    {
        // The steps follow a set order: the copy is placed under newWeapon and activated, then
        // given its weapon, and the event that refreshes the view comes last so that it finds a
        // complete piece.
        var template = _game.Object("WeaponTemplate");
        var piece = _game.Host.Scenes.Instantiate(template, _game.Object("newWeapon"));
        piece.SetActive(true);
        piece.RequireComponent<WeaponData>().weapon = weapon;
        EventManager.FireEvent("ConfigViewData", EventValue.None);
    }

    /// <summary>
    /// Single throws when a slot has no cell or two, so each lookup also checks that the slot is
    /// filled exactly once.
    /// </summary>
    private WeaponData Cell(WeaponType slot) =>
        _game.Object("WeaponGrid").Children.Select(c => c.GetComponent<WeaponData>()!).Single(d => d.weapon.weaponType == slot);

    /// <summary>
    /// Reads the table row for the player's current level from a separate table store, giving an
    /// expected base that does not come from the computed stats. Call it before anything can change
    /// the level.
    /// </summary>
    private PlayerBaseParam LevelRow()
    {
        var store = new DataTableStore(_game.Host.Services.Get<GameTables>());
        store.Load();
        return store.Get<PlayerBaseParam>(_GAME_.PLAYER_LEVEL_CUR);
    }

    [Fact]
    public void Breaking_down_pieces_gives_experience_events_and_coins_by_their_value()
    {
        // The listener is attached before the first decision so that no experience event is
        // missed.
        var exp = _game.Listen("ExpBar");
        var coinsBefore = _GAME_.PLAYER_COIN_CUR;
        for (var i = 0; i < 3; i++)
            Wait(Piece(WeaponType.武器, 10 + i));

        for (var i = 0; i < 3; i++)
            Ctrl.DeposeNewWeapon();
        // The frames give the events time to arrive before they are counted.
        _game.Frames(120);

        Assert.Equal(0, _game.Object("newWeapon").ChildCount);
        // Three separate events of one piece's value are expected; a single event carrying the sum
        // would fail.
        Assert.Equal(3, exp.Received.Count(r => r.Data[0].AsText() == "addexp" && r.Data[1].AsInt() == Pays.Exp));
        Assert.Equal(coinsBefore + 3 * Pays.Coins, _GAME_.PLAYER_COIN_CUR);
    }

    [Fact]
    public void With_no_waiting_piece_the_decisions_do_nothing_and_the_buttons_take_no_presses()
    {
        // Both decisions are called on an empty queue, and neither may throw, pay coins or
        // announce experience.
        var exp = _game.Listen("ExpBar");
        Ctrl.DeposeNewWeapon();
        Ctrl.UseNewWeapon();
        _game.Frames(60);
        Assert.Empty(exp.Received);
        Assert.Equal(0, _GAME_.PLAYER_COIN_CUR);
        // No piece has refreshed the view in this test, so it is filled by hand before the buttons
        // are read.
        View.Fill();
        Assert.False(_game.Object("DecomposeButton").RequireComponent<Button>().Interactable);
        Assert.False(_game.Object("UseButton").RequireComponent<Button>().Interactable);
    }

    [Fact]
    public void Using_the_older_of_two_pieces_places_it_and_the_newer_becomes_the_one_shown()
    {
        Wait(Piece(WeaponType.衣服, 0, hp: 60, name: "旧袍"));
        Wait(Piece(WeaponType.鞋子, 0, hp: 10, name: "新鞋"));

        // Decisions take the oldest waiting piece first, even though the newer one was added last.
        Ctrl.UseNewWeapon();

        Assert.Equal("旧袍", Cell(WeaponType.衣服).weapon._name);
        Assert.Equal("新鞋", View.weaponData!.weapon._name);
        Assert.Equal("新鞋", View.newWeaponViewUI.name.Text);
        Assert.Equal(1, _game.Object("newWeapon").ChildCount);
    }

    /// <summary>
    /// The worn piece has attack 0, so a slot cannot be judged empty by its attack value.
    /// </summary>
    [Fact]
    public void A_slot_with_armour_of_no_attack_still_counts_as_filled_in_the_comparison()
    {
        Wait(Piece(WeaponType.头部, 0, hp: 40, name: "布头巾"));
        Ctrl.UseNewWeapon();
        Wait(Piece(WeaponType.头部, 0, hp: 50, name: "铁盔"));

        // The comparison must point at the very cell in the grid, not at another object with equal
        // values.
        Assert.Same(Cell(WeaponType.头部), View.weaponDataOld);
        Assert.True(View.oldWeaponUIObj.ActiveSelf);
        Assert.Equal("布头巾", View.oldWeaponViewUI.name.Text);
    }

    // Old and new values of attack, health, defence and speed; each marker reads up, down, or
    // none where the two are equal (speed 0 against 0 is not worse).
    [Theory]
    [InlineData("10 50 2 0", "12 40 2 0", "up down none none")]
    [InlineData("12 50 2 1", "12 50 2 1", "none none none none")]
    [InlineData("12 50 3 0", "10 60 1 2", "down up down up")]
    [InlineData("0 0 0 0", "0 0.5 0 -0", "none up none none")]
    public void Each_base_value_is_marked_up_down_or_not_at_all_when_equal(string oldValues, string newValues, string markers)
    {
        // Reads the four numbers in the order attack, health, defence, speed. The invariant
        // culture keeps 0.5 readable on machines that use a decimal comma.
        static Weapon Boots(string values)
        {
            var v = values.Split(' ').Select(t => double.Parse(t, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            var piece = Piece(WeaponType.鞋子, v[0], hp: v[1]);
            piece._baseParam._base_defense = v[2];
            piece._baseParam._base_speed = v[3];
            return piece;
        }
        // The old piece is worn first, into an empty slot, so it becomes the one that later pieces
        // are compared with.
        Wait(Boots(oldValues));
        Ctrl.UseNewWeapon();
        // A piece marked everywhere first, so a marker left over from it would show.
        Wait(Boots("99 99 99 99"));
        // Breaking the marked piece down leaves the old boots worn, so the next comparison is
        // again old against new.
        Ctrl.DeposeNewWeapon();
        Wait(Boots(newValues));

        var ui = View.newWeaponViewUI;
        var shown = new[] { ui.atk, ui.heal, ui.defense, ui.speed }.Select(label =>
        {
            // The marker is the label's first child. Hidden means equal, arrow_up means better,
            // and any other picture is read as down. For attack 10 against 12 this yields "up";
            // for 0 against -0 the values are equal and it yields "none".
            var marker = label.SceneObject.GetChild(0);
            return !marker.ActiveSelf ? "none" : marker.RequireComponent<Image>().ArtKey == "arrow_up" ? "up" : "down";
        });
        Assert.Equal(markers, string.Join(' ', shown));
    }

    /// <summary>
    /// Base values drop needless decimals, so 12.0 shows as 12 and 12.5 stays. Attributes are cut
    /// to two places with a percent sign: 3.14159 becomes 3.14% and 0.5 becomes 0.50%.
    /// </summary>
    [Fact]
    public void Texts_show_general_numbers_and_attributes_with_two_decimals()
    {
        Wait(Piece(WeaponType.武器, 12.0, hp: 12.5, atkKey: WeaponATKParam.暴击, atkValue: 3.14159));
        var ui = View.newWeaponViewUI;
        Assert.Equal(("攻击：12", "生命：12.5", "3级", "武器"), (ui.atk.Text, ui.heal.Text, ui.level.Text, ui.type.Text));
        Assert.Equal(("暴击：3.14%", "抗闪避：0.50%"), (ui.atkParamValue.Text, ui.defenseParamValue.Text));
    }

    [Fact]
    public void Stats_are_the_level_record_plus_every_equipped_piece_however_often_they_are_computed()
    {
        var row = LevelRow();
        Wait(Piece(WeaponType.武器, 10, atkKey: WeaponATKParam.暴击, atkValue: 1.5));
        Ctrl.UseNewWeapon();
        Wait(Piece(WeaponType.护腕, 3, atkKey: WeaponATKParam.暴击, atkValue: 0.25));
        Ctrl.UseNewWeapon();
        // The name and the special parameter come from neither the level row nor a piece, so they
        // show whether a recomputation keeps what it does not own.
        PlayerData.instance!.player._player_name = "道友";
        PlayerData.instance.player._specialParam._release_add_atk = 0.1;

        // Called twice on purpose: adding to the previous result would count the pieces again and
        // give +26 attack where +13 is right.
        View.CallUpdatePlayerParam();
        View.CallUpdatePlayerParam();

        var player = PlayerData.instance.player;
        // The sums over both pieces are 10 + 3 = 13 attack, 10 + 10 = 20 health, 1.5 + 0.25 = 1.75
        // for 暴击 and 0.5 + 0.5 = 1.0 for 抗闪避. No piece touches JY, so that value equals the level
        // row.
        Assert.Equal(row.ATK + 13, player._baseParam._base_atk);
        Assert.Equal(row.HP + 20, player._baseParam._base_health);
        Assert.Equal(row.BJ + 1.75, player._fightParam._per_power_attack, 9);
        Assert.Equal(row.KSB + 1.0, player._fightResist._per_resist_be_avoid, 9);
        Assert.Equal(row.JY, player._fightParam._per_lost);
        Assert.Equal(("道友", 0.1, _GAME_.PLAYER_LEVEL_CUR), (player._player_name, player._specialParam._release_add_atk, player.levelGroup.level));
        Assert.Equal("攻击：" + (row.ATK + 13), _game.Text("atk"));
    }

    [Fact]
    public void A_used_piece_replaces_the_slot_in_the_grid_the_stats_and_the_store()
    {
        var row = LevelRow();
        Wait(Piece(WeaponType.武器, 10, name: "木剑"));
        Ctrl.UseNewWeapon();
        Wait(Piece(WeaponType.武器, 30, name: "铁剑"));
        Ctrl.UseNewWeapon();

        Assert.Equal("铁剑", Cell(WeaponType.武器).weapon._name);
        Assert.Equal("铁剑", PlayerData.instance!.GetWeaponData(WeaponType.武器)!.weapon._name);
        // The replaced sword must drop out of the stats: +30, not 10 + 30 = 40.
        Assert.Equal(row.ATK + 30, PlayerData.instance.player._baseParam._base_atk);
        Assert.Contains(_game.Log.Texts(), t => t == "铁剑->设置！");
    }

    [Fact]
    public void Equipped_and_waiting_pieces_come_back_after_a_restart()
    {
        // Two pieces are worn and two left waiting, so the restart has to restore both groups,
        // with the waiting ones in their forging order.
        Wait(Piece(WeaponType.法器, 8, name: "桃木符"));
        Ctrl.UseNewWeapon();
        Wait(Piece(WeaponType.头部, 0, hp: 40, name: "布头巾"));
        Ctrl.UseNewWeapon();
        Wait(Piece(WeaponType.秘宝, 4, name: "残卷"));
        Wait(Piece(WeaponType.鞋子, 0, hp: 10, name: "草鞋"));
        // Taken from the old game before it is replaced, as the later comparison needs the values
        // from before the restart.
        var statsBefore = PlayerData.instance!.player._baseParam;

        _game = _game.Restart(TestGame.DefaultStart.AddHours(1));
        _game.LoadGame();
        _game.Frames(3);

        Assert.Equal("桃木符", Cell(WeaponType.法器).weapon._name);
        Assert.Equal("布头巾", Cell(WeaponType.头部).weapon._name);
        var waiting = _game.Object("newWeapon").Children.Select(c => c.GetComponent<WeaponData>()!.weapon._name).ToList();
        Assert.Equal(["残卷", "草鞋"], waiting);
        Assert.Equal(statsBefore, PlayerData.instance!.player._baseParam);
        Assert.True(_game.Object("WaitingBadge").ActiveSelf);

        // The summary shown after an hour away is closed first, so that the click reaches the
        // badge.
        _game.CloseOfflineSummary();
        _game.Click("WaitingBadge");
        Assert.True(_game.Object("WeaponTip").ActiveSelf);
        Assert.Equal("残卷", View.newWeaponViewUI.name.Text);
    }

    /// <summary>
    /// Reads the stored amount and not the value in memory, so a payment that was not saved shows
    /// up as a difference.
    /// </summary>
    private int Coins() => _game.Host.Prefs.GetInt(_game.Key("PLAYER_COIN_CUR"), 0);

    /// <summary>
    /// Damaged records set aside keep the same prefix, so they are filtered out and the result
    /// lists usable pieces alone.
    /// </summary>
    private List<string> StoredWaitingKeys() =>
        _game.Host.Prefs.KeysWithPrefix(_game.Key(WaitingPieceStore.Prefix)).Where(k => !k.Contains(".corrupt-")).ToList();

    private List<string> Waiting() => _game.Object("newWeapon").Children.Select(c => c.GetComponent<WeaponData>()!.weapon._name ?? "").ToList();

    /// <summary>
    /// A hidden note counts as empty, whatever text it still holds.
    /// </summary>
    private string Note() => _game.Object("DecisionNote").ActiveSelf ? _game.Text("DecisionNote") : "";

    [Fact]
    public void Using_a_piece_over_a_worn_one_breaks_the_worn_one_down_in_the_same_step_and_says_so()
    {
        Wait(Piece(WeaponType.武器, 10, name: "木剑"));
        Ctrl.UseNewWeapon();
        // The first sword went into an empty slot, so nothing was broken down and nothing is paid.
        Assert.Equal(0, Coins());
        Wait(Piece(WeaponType.武器, 30, name: "铁剑"));
        // A third piece keeps the queue from running empty, so the view stays open and the note
        // appears inside it.
        Wait(Piece(WeaponType.鞋子, 0, hp: 10, name: "草鞋"));
        var exp = _GAME_.PLAYER_EXP_CUR;

        Ctrl.UseNewWeapon();

        var gain = Pays.Exp;
        Assert.Equal($"旧装备已分解：修为 +{gain}，铜币 +{Pays.Coins}", Note());
        Assert.Equal(Pays.Coins, Coins());
        // Plain addition holds here because a single piece's experience does not reach the next
        // level.
        Assert.Equal(exp + gain, _game.Host.Prefs.GetInt(_game.Key("PLAYER_EXP_CUR")));
        Assert.Contains("铁剑", _game.Host.Prefs.GetString(_game.Key("武器")));
        // The worn sword has left the waiting keys, and just the boots remain stored there.
        Assert.Single(StoredWaitingKeys());
        // The next decision clears the line.
        Ctrl.DeposeNewWeapon();
        Assert.Equal("", Note());
    }

    [Fact]
    public void With_no_piece_left_the_view_closes_and_the_main_screen_tells_of_the_replaced_piece_for_a_while()
    {
        Wait(Piece(WeaponType.武器, 10, name: "木剑"));
        Ctrl.UseNewWeapon();
        Wait(Piece(WeaponType.武器, 30, name: "铁剑"));

        Ctrl.UseNewWeapon();

        // The last waiting piece was used, so the view closes and the message moves to the note on
        // the main screen.
        Assert.False(View.SceneObject.ActiveSelf);
        Assert.True(_game.Object("ClosedDecisionNote").ActiveSelf);
        Assert.Equal($"旧装备已分解：修为 +{Pays.Exp}，铜币 +{Pays.Coins}", _game.Text("ClosedDecisionNote"));
        // At 60 frames a second this runs the note's full display time, with two frames to spare
        // for rounding.
        _game.Frames((int)(WeaponCtrl.ClosedNoteSeconds * 60) + 2);
        Assert.False(_game.Object("ClosedDecisionNote").ActiveSelf);
    }

    [Fact]
    public void A_piece_is_stored_by_its_own_key_with_its_icon_by_name()
    {
        EventManager.FireEvent("CreateWeapon", EventValue.None);
        EventManager.FireEvent("CreateWeapon", EventValue.None);

        var keys = StoredWaitingKeys();
        Assert.Equal([_game.Key("WAITING_WEAPONS/0"), _game.Key("WAITING_WEAPONS/1")], keys);
        var record = _game.Host.Prefs.GetString(keys[0]);
        // The size limit holds because the icon is stored by its name and not as picture data.
        Assert.True(record.Length < 1000, record);
        // Finds the one picture whose quoted name occurs in the record and requires it to be the
        // same object the live piece shows.
        Assert.Same(_game.Object("newWeapon").GetChild(0).GetComponent<WeaponData>()!.weapon._head, EquipmentIcons.Of(_game.Host).Pictures.Values.Single(p => record.Contains("\"" + p.Name + "\"")));

        // Removing piece 0 must leave key 1 as it is: waiting pieces are not renumbered.
        Ctrl.DeposeNewWeapon();
        Assert.Equal([_game.Key("WAITING_WEAPONS/1")], StoredWaitingKeys());
    }

    /// <summary>
    /// Runs the same failure for both decisions: false breaks the new piece down, true wears it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_decision_that_cannot_be_stored_pays_nothing_says_why_and_works_once_the_store_is_free(bool use)
    {
        Wait(Piece(WeaponType.武器, 10, name: "木剑"));
        Ctrl.UseNewWeapon();
        Wait(Piece(WeaponType.武器, 30, name: "铁剑"));
        Ctrl.ShowWaiting();
        _game.Frames(2);
        var exp = _GAME_.PLAYER_EXP_CUR;
        var bar = _game.Listen("ExpBar");
        var button = use ? "UseButton" : "DecomposeButton";
        View.SetOpening(false);

        // While the lock is held the store cannot be written, so the decision fails in the middle
        // of normal play.
        using (var held = new StoreLock(_game))
        {
            if (use) Ctrl.UseNewWeapon(); else Ctrl.DeposeNewWeapon();

            Assert.StartsWith("保存失败：存档被其他程序占用", Note());
            // Coins, experience and the worn piece in memory must all be unchanged, since a partly
            // applied decision would no longer match the store.
            Assert.Equal((0, exp, "木剑"), (_GAME_.PLAYER_COIN_CUR, _GAME_.PLAYER_EXP_CUR, Cell(WeaponType.武器).weapon._name));
            Assert.Equal(["铁剑"], Waiting());
            Assert.Empty(bar.Received);
            // The button has to stay usable, because the player retries with it once the store is
            // free.
            Assert.True(_game.Object(button).RequireComponent<Button>().Interactable);
        }

        _game.Frames(1);
        _game.Click(button);

        // Both cases pay the same: wearing 铁剑 breaks down the worn 木剑, breaking down hits 铁剑
        // itself, and the two have equal level and rarity.
        Assert.Equal(Pays.Coins, Coins());
        Assert.Equal(exp + Pays.Exp, _game.Host.Prefs.GetInt(_game.Key("PLAYER_EXP_CUR")));
        Assert.Empty(Waiting());
        Assert.Empty(StoredWaitingKeys());
        Assert.Equal(use ? "铁剑" : "木剑", Cell(WeaponType.武器).weapon._name);

        // Loading after a crash proves that the retried decision had already reached the store and
        // was not just held in memory.
        _game = _game.Crash(TestGame.DefaultStart.AddHours(1));
        _game.LoadGame();
        _game.Frames(3);
        Assert.Empty(Waiting());
        Assert.Equal(use ? "铁剑" : "木剑", Cell(WeaponType.武器).weapon._name);
        Assert.Equal(Pays.Coins, _GAME_.PLAYER_COIN_CUR);
    }

    [Fact]
    public void A_crash_after_breakdowns_and_a_level_up_keeps_level_and_experience_and_each_piece_once()
    {
        var need = _GAME_.PLAYER_EXP_LEVELUP;
        var per = Pays.Exp;
        // Rounds up to the number of pieces that fill the level, then adds one. With a need of 100
        // and 30 per piece this is (100 + 29) / 30 = 4, plus 1 = 5, so experience is left over
        // beyond the level-up.
        var broken = (need + per - 1) / per + 1;
        var rule = Lingmu.Game.Progression.LevelRule.From(new DataTableStore(_game.Host.Services.Get<GameTables>()));
        var expected = new Lingmu.Game.Progression.LevelState(1, 0);
        // The expected state comes from replaying the same gains through the level rule, one piece
        // at a time.
        for (var i = 0; i < broken; i++)
            expected = rule.Gain(expected, per).After;
        Wait(Piece(WeaponType.武器, 9, name: "木剑"));
        Ctrl.UseNewWeapon();
        for (var i = 0; i < broken + 3; i++)
            Wait(Piece(WeaponType.鞋子, 0, hp: 10 + i, name: "鞋" + i));
        Wait(Piece(WeaponType.武器, 20, name: "铁剑"));
        // Breaks down 鞋0 up to the piece numbered broken - 1. The use that follows puts the next
        // pair into an empty slot, which pays nothing, and leaves two pairs and 铁剑 waiting.
        for (var i = 0; i < broken; i++)
            Ctrl.DeposeNewWeapon();
        Ctrl.UseNewWeapon();
        _game.Frames(30);

        _game = _game.Crash(TestGame.DefaultStart.AddHours(1));
        _game.LoadGame();
        _game.Frames(3);

        // A level or more from the breakdowns, what lies beyond carried.
        Assert.True(expected.Level >= 2);
        Assert.Equal((expected.Level, expected.Exp), (_GAME_.PLAYER_LEVEL_CUR, _GAME_.PLAYER_EXP_CUR));
        Assert.Equal(broken * Pays.Coins, _GAME_.PLAYER_COIN_CUR);
        Assert.Equal("鞋" + broken, Cell(WeaponType.鞋子).weapon._name);
        Assert.Equal(["鞋" + (broken + 1), "鞋" + (broken + 2), "铁剑"], Waiting());

        // Worn over the sword: the sword's value joins the same progress.
        Ctrl.DeposeNewWeapon();
        Ctrl.DeposeNewWeapon();
        Ctrl.UseNewWeapon();
        _game = _game.Crash(TestGame.DefaultStart.AddHours(2));
        _game.LoadGame();
        _game.Frames(3);
        // Three more payments: the two remaining pairs and the 木剑 that 铁剑 replaced.
        for (var i = 0; i < 3; i++)
            expected = rule.Gain(expected, per).After;
        Assert.Equal((expected.Level, expected.Exp), (_GAME_.PLAYER_LEVEL_CUR, _GAME_.PLAYER_EXP_CUR));
        Assert.Equal((broken + 3) * Pays.Coins, _GAME_.PLAYER_COIN_CUR);
        Assert.Equal("铁剑", Cell(WeaponType.武器).weapon._name);
        Assert.Empty(Waiting());
    }

    [Fact]
    public void Beyond_the_cap_a_forged_piece_is_broken_down_at_once_and_the_log_says_so()
    {
        // The game from the constructor is disposed first, because this test needs one started
        // with a cap of two waiting pieces.
        _game.Dispose();
        _game = new TestGame(settings: new GameSettings { Debug = true, WaitingPieceCap = 2 });
        _game.LoadGame();
        _game.Frames(2);

        // Two pieces fill the queue, so the third is the one over the cap.
        for (var i = 0; i < 3; i++)
            EventManager.FireEvent("CreateWeapon", EventValue.None);

        Assert.Equal(2, Waiting().Count);
        Assert.Equal(2, StoredWaitingKeys().Count);
        // The forged piece's own value (level and rarity are drawn), paid and logged alike.
        var line = Assert.Single(_game.Log.Texts(), t => t.StartsWith("待定装备已满 2 件：新锻得的 ", StringComparison.Ordinal));
        // The log line supplies the experience and coins of the third piece, which cannot be known
        // beforehand. They are then checked against the stored progress.
        var paid = System.Text.RegularExpressions.Regex.Match(line, "已自动分解，修为 \\+(\\d+)，铜币 \\+(\\d+)$");
        Assert.True(paid.Success, line);
        var rule = Lingmu.Game.Progression.LevelRule.From(new DataTableStore(_game.Host.Services.Get<GameTables>()));
        // Nothing else has paid out in this game, so one gain from level 1 with no experience
        // gives the whole expected state.
        var after = rule.Gain(new Lingmu.Game.Progression.LevelState(1, 0), int.Parse(paid.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).After;
        Assert.Equal(int.Parse(paid.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), Coins());
        Assert.Equal((after.Level, after.Exp), (_game.Host.Prefs.GetInt(_game.Key("PLAYER_LEVEL_CUR")), _game.Host.Prefs.GetInt(_game.Key("PLAYER_EXP_CUR"))));
    }

    /// <summary>
    /// The three cases fail at different depths: text that is not JSON, a list whose entry is
    /// broken inside, and two keys with a single value.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"keys\":[\"0\"],\"values\":[\"{oops\"]}")]
    [InlineData("{\"keys\":[\"0\",\"1\"],\"values\":[\"1\"]}")]
    public void A_damaged_old_waiting_list_starts_the_game_with_no_waiting_piece_and_keeps_it_aside(string stored)
    {
        // The text is written under the old single-list key, which is read when the game next
        // loads.
        _game.Host.Prefs.SetString(_game.Key(WaitingPieceStore.Key), stored);

        _game = _game.Restart(TestGame.DefaultStart.AddHours(1));
        _game.LoadGame();
        _game.Frames(3);

        Assert.Equal(0, _game.Object("newWeapon").ChildCount);
        Assert.False(_game.Object("WaitingBadge").ActiveSelf);
        Assert.Contains(_game.Host.Prefs.KeysWithPrefix(_game.Key("WAITING_WEAPONS")), k => k.Contains(".corrupt-"));
        // Forging afterwards shows that the damaged data does not block new pieces.
        EventManager.FireEvent("CreateWeapon", EventValue.None);
        Assert.Equal(1, _game.Object("newWeapon").ChildCount);
    }

    [Fact]
    public void An_old_waiting_list_with_gaps_loads_every_entry_in_order_and_a_damaged_one_is_kept_aside()
    {
        string Record(string name) => DictionaryJson.Write(WeaponRecord.ToDictionary(Piece(WeaponType.秘宝, 4, name: name)));
        // The keys are deliberately out of order, and entry 1 has a name but lacks the other
        // fields of a piece. Loading must sort by key, giving 零, 二, 三, and pass over entry 1.
        var old = new Dictionary<string, string> { ["3"] = Record("三"), ["0"] = Record("零"), ["2"] = Record("二"), ["1"] = "{\"keys\":[\"_name\"],\"values\":[\"半截\"]}" };
        _game.Host.Prefs.SetString(_game.Key(WaitingPieceStore.Key), DictionaryJson.Write(old));

        _game = _game.Restart(TestGame.DefaultStart.AddHours(1));
        _game.LoadGame();
        _game.Frames(3);

        Assert.Equal(["零", "二", "三"], Waiting());
        // Once converted, the old list is removed, so a later start cannot load the same pieces a
        // second time.
        Assert.False(_game.Host.Prefs.HasKey(_game.Key(WaitingPieceStore.Key)));
        // The converted pieces keep their old numbers, and the place of the damaged entry stays
        // empty.
        Assert.Equal(["0", "2", "3"], StoredWaitingKeys().Select(k => k[(k.LastIndexOf('/') + 1)..]));
        Assert.True(_game.Host.Prefs.HasKey(_game.Key("WAITING_WEAPONS/1.corrupt-20260301110000")));
        Assert.Contains(_game.Log.Lines, l => l.Level == Engine.Logging.LogLevel.Error && l.Text.Contains("WAITING_WEAPONS/1"));

        // Key order is by number: a tenth piece sorts after the ninth.
        for (var i = 0; i < 8; i++)
            Wait(Piece(WeaponType.鞋子, 0, hp: 1, name: "n" + i));
        // Eleven pieces now wait under different numbers, so some keys have two digits. Sorted as
        // text, 10 would come before 2 and the order would change after loading.
        _game = _game.Crash(TestGame.DefaultStart.AddHours(2));
        _game.LoadGame();
        _game.Frames(3);
        Assert.Equal(["零", "二", "三", "n0", "n1", "n2", "n3", "n4", "n5", "n6", "n7"], Waiting());
    }
}
