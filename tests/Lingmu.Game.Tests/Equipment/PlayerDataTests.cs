/*
 * Tests PlayerData, which holds the player's record, writes it to the captions on screen, keeps
 * the equipped pieces by slot and builds the record used in battle. Each test gets its own
 * TestGame that is not loaded yet, so it can seed preferences first. LoadGame and at least one
 * frame must run before PlayerData.instance or the captions are read. The number formatting tests
 * call a static method with a language's texts and need no loaded game.
 */
using GameData;
using Lingmu.Game.Core;
using Lingmu.Game.Equipment;
using Lingmu.Game.Model;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Equipment;

public sealed class PlayerDataTests : IDisposable
{
    private readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The unit changes at 10000 and at 100000000, and the sign is kept. Just below the upper
    /// limit, 99999995 still reads in 万 while 99999999 already shows as 1 亿. int.MinValue is
    /// included because its absolute value does not fit in an int; -21.47483648 is shortened to
    /// -21.47484.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(9999, "9999")]
    [InlineData(10000, "1 万")]
    [InlineData(12345, "1.2345 万")]
    [InlineData(123456, "12.3456 万")]
    [InlineData(-20000, "-2 万")]
    [InlineData(99999995, "9999.9995 万")]
    [InlineData(99999999, "1 亿")]
    [InlineData(150000000, "1.5 亿")]
    [InlineData(int.MinValue, "-21.47484 亿")]
    public void Counts_switch_units_at_ten_thousand_and_a_hundred_million(int value, string shown) =>
        Assert.Equal(shown, PlayerData.ChangeNumUnit(value, Localization.Texts.In(Lingmu.Game.Localization.GameLanguage.Chinese)));

    /// <summary>
    /// The English form keeps at most two decimals and drops trailing zeros: 12345 / 1000 = 12.345
    /// becomes 12.35K, while 1000 is plain 1K.
    /// </summary>
    [Theory]
    [InlineData(999, "999")]
    [InlineData(1000, "1K")]
    [InlineData(12345, "12.35K")]
    [InlineData(-2500000, "-2.5M")]
    public void English_counts_switch_units_at_a_thousand_and_a_million(int value, string shown) =>
        Assert.Equal(shown, PlayerData.ChangeNumUnit(value, Localization.Texts.In(Lingmu.Game.Localization.GameLanguage.English)));

    [Fact]
    public void The_first_frame_fills_the_record_from_the_level_row_and_writes_every_caption()
    {
        // The level has to be in the preferences before LoadGame reads them; the expected row is
        // then looked up for that same level 7.
        _game.Host.Prefs.SetInt(_game.Key("PLAYER_LEVEL_CUR"), 7);
        _game.LoadGame();
        _game.Frames(2);
        var row = new DataTableStore(_game.Host.Services.Get<GameTables>());
        row.Load();
        var level7 = row.Get<PlayerBaseParam>(7);
        var player = PlayerData.instance!.player;

        Assert.Equal(7, player.levelGroup.level);
        Assert.Equal(level7.ATK, player._baseParam._base_atk);
        Assert.Equal(level7.KXX, player._fightResist._per_resist_be_catch_blood);
        Assert.Equal(level7.JY, player._fightParam._per_lost);
        Assert.Equal("攻击：" + level7.ATK, _game.Text("atk"));
        Assert.Equal("攻击：" + level7.ATK, _game.Text("atkDes"));
        Assert.Equal("暴击：" + level7.BJ.ToString("F2") + "%", _game.Text("bj"));
        Assert.Equal("抗吸血：" + level7.KXX.ToString("F2") + "%", _game.Text("kxxDes"));
    }

    [Fact]
    public void Captions_survive_rewrites_and_percentages_have_two_decimals()
    {
        _game.LoadGame();
        _game.Frames(1);
        var data = PlayerData.instance!;
        data.player._baseParam._base_atk = 12.5;
        data.player._fightParam._per_power_attack = 3.14159;
        data.player._fightParam.catch_blood = 5;
        data.player._fightResist._per_resist_be_lost = 0.004;

        // Called twice on purpose: a caption must be built from its label each time. If the value
        // were appended to the text already shown, the second call would repeat it.
        data.SetParamToUI();
        data.SetParamToUI();

        Assert.Equal("攻击：12.5", _game.Text("atk"));
        Assert.Equal("暴击：3.14%", _game.Text("bj"));
        Assert.Equal("吸血：5.00%", _game.Text("xxDes"));
        // Percentages are already in percent and only get rounded, so 0.004 shows as 0.00%,
        // whereas base values such as 12.5 are shown unrounded.
        Assert.Equal("抗击晕：0.00%", _game.Text("kjy"));
    }

    [Fact]
    public void Counters_follow_the_balances()
    {
        _game.LoadGame();
        _game.Frames(1);
        _GAME_.PLAYER_COIN_CUR = 12345;
        _GAME_.PLAYER_JEWEL_CUR = 7;
        _GAME_.PLAYER_POWER_CUR = 150000000;
        // The balances are plain static values, so the captions catch up only when a frame runs.
        _game.Frames(1);

        Assert.Equal("1.2345 万", _game.Text("coin"));
        Assert.Equal("7", _game.Text("jewel"));
        // This caption follows the jewel balance, not the coins, despite its name.
        Assert.Equal("7", _game.Text("coinOnPayView"));
        Assert.Equal("1.5 亿", _game.Text("power"));
    }

    [Fact]
    public void A_slot_keeps_its_first_piece()
    {
        _game.LoadGame();
        _game.Frames(1);
        var first = Piece("木剑", WeaponType.武器);
        var second = Piece("铁剑", WeaponType.武器);

        PlayerData.instance!.SetWeaponData(first);
        // A filled slot ignores the second piece without throwing. The log tells the two outcomes
        // apart: only the accepted piece gets the 成功 line. An empty slot reads as null.
        PlayerData.instance.SetWeaponData(second);

        Assert.Same(first, PlayerData.instance.GetWeaponData(WeaponType.武器));
        Assert.Null(PlayerData.instance.GetWeaponData(WeaponType.头部));
        Assert.Contains("木剑->设置成功！", _game.Log.Texts());
        Assert.Contains("铁剑->设置！", _game.Log.Texts());
    }

    [Fact]
    public void The_battle_record_is_the_player_as_our_player()
    {
        _game.Host.Prefs.SetInt(_game.Key("PLAYER_LEVEL_CUR"), 7);
        _game.LoadGame();
        _game.Frames(1);
        var data = PlayerData.instance!;
        data.player._player_name = "青云";
        data.player._specialParam._block = 2.5;

        var item = data.BuildItemParam();

        Assert.Equal(RoleType.我方玩家, item._role_Type);
        Assert.Equal("青云", item._name);
        Assert.Equal(7, item.levelGroup.level);
        // Guards the comparison below, which would also pass if both records were still empty.
        Assert.NotEqual(default, item._baseParam);
        Assert.Equal(data.player._baseParam, item._baseParam);
        Assert.Equal(data.player._fightParam, item._fightParam);
        Assert.Equal(data.player._fightResist, item._fightResist);
        Assert.Equal(2.5, item._specialParam._block);
    }

    /// <summary>
    /// WeaponData is a component, so it needs an object in the active scene, and the game must be
    /// loaded before this is called. The attribute dictionaries are empty rather than null.
    /// </summary>
    private WeaponData Piece(string name, WeaponType type)
    {
        var data = _game.Host.Scenes.Active.CreateObject(name).AddComponent<WeaponData>();
        data.weapon = new Weapon
        {
            _name = name,
            weaponType = type,
            level = 3,
            weaponAddParam = new WeaponAddParam { _weaponATKParam = [], _weaponDefenseParam = [] },
        };
        return data;
    }
}
