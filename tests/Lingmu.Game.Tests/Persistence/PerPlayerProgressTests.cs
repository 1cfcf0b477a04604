/*
 * Checks that level, equipment, waiting pieces, coins and sign-ins are kept apart for players who
 * share one device. The first test plays as one account, switches to a new one and back, using As
 * to shut the game down, change the stored player id and restart on the same store. The second
 * writes a store with keys that carry no player prefix and expects them to move under the stored
 * player's scope. Player state is read through static members, so these show whichever game was
 * loaded last.
 */
using Lingmu.Engine.Logging;
using Lingmu.Engine.Storage;
using Lingmu.Engine.Timing;
using Lingmu.Game.Core;
using Lingmu.Game.Equipment;
using Lingmu.Game.Model;
using Lingmu.Game.Persistence;
using Lingmu.Game.SignIn;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Persistence;

/// <summary>Every part of a player's progress belongs to that player, on a device shared by several accounts.</summary>
public sealed class PerPlayerProgressTests
{
    /// <summary>
    /// Pieces differ by slot and name alone, so a test can recognise one by its name after it has
    /// been stored and loaded again.
    /// </summary>
    private static Weapon Piece(WeaponType slot, string name) => new()
    {
        _name = name,
        weaponType = slot,
        level = 3,
        weaponRarity = WeaponRarity.中品,
        _baseParam = new BaseParam { _base_atk = 12, _base_health = 10, _base_defense = 2, _base_speed = 1 },
        weaponAddParam = new WeaponAddParam
        {
            _weaponATKParam = new() { [WeaponATKParam.暴击] = 1.5 },
            _weaponDefenseParam = new() { [WeaponDefenseParam.抗闪避] = 0.5 },
        },
    };

    /// <summary>
    /// Puts a piece among the waiting ones under newWeapon, then fires the event that has the views
    /// take it in. The weapon is assigned before the event, so listeners see the finished piece.
    /// </summary>
    private static void Wait(TestGame game, Weapon weapon)
    {
        var piece = game.Host.Scenes.Instantiate(game.Object("WeaponTemplate"), game.Object("newWeapon"));
        piece.SetActive(true);
        piece.RequireComponent<WeaponData>().weapon = weapon;
        EventManager.FireEvent("ConfigViewData", EventValue.None);
    }

    /// <summary>
    /// Gives the name of the piece worn in the slot, or null if the slot is empty.
    /// </summary>
    private static string? Worn(TestGame game, WeaponType slot) => PlayerData.instance!.GetWeaponData(slot)?.weapon._name;

    /// <summary>Starts the next launch as <paramref name="playerId"/>, as a log-in leaves the store.</summary>
    private static TestGame As(TestGame game, string playerId, DateTimeOffset now, bool newAccount = false)
    {
        // The running game is shut down while its own id is still stored, and the id changes after
        // that. The new-player flag is set last, so that its key is asked for once the new id is
        // in place.
        game.Host.Shutdown();
        game.Host.Prefs.SetString("PLAYER_ID", playerId);
        if (newAccount)
            game.Host.Prefs.SetInt(game.Key("IS_NEW_PLAYER"), 1);
        var next = game.Restart(now);
        next.LoadGame();
        next.Frames(3);
        return next;
    }

    [Fact]
    public void A_second_account_starts_fresh_and_switching_back_finds_the_first_ones_level_and_equipment()
    {
        var game = new TestGame();
        game.Host.Prefs.SetString("PLAYER_ID", "101");
        game.LoadGame();
        game.Frames(3);
        // Breaking down twelve pieces earns enough to pass level 1, which the check below
        // confirms; at level 1 the first account could not be told from a fresh one.
        for (var i = 0; i < 12; i++)
        {
            Wait(game, Piece(WeaponType.鞋子, "鞋" + i));
            WeaponCtrl.instance!.DeposeNewWeapon();
        }
        // One piece is worn and another left waiting, since the two are stored separately and both
        // have to come back.
        Wait(game, Piece(WeaponType.武器, "木剑"));
        WeaponCtrl.instance!.UseNewWeapon();
        Wait(game, Piece(WeaponType.头部, "布巾"));
        game.Object("CheckSignIn").RequireComponent<CheckSignIn>().SignIn();
        var level = _GAME_.PLAYER_LEVEL_CUR;
        var exp = _GAME_.PLAYER_EXP_CUR;
        var coins = game.Progress.GetInt(Lingmu.Game.Currency.CreateCoinJewlPower.CoinKey);
        // Guards the test itself: with nothing earned, the comparisons after the switch would
        // prove nothing.
        Assert.True(level > 1 && coins > 0);

        // Switched within a minute, so the first account comes back with no absence to credit.
        game = As(game, "202", TestGame.DefaultStart.AddSeconds(20), newAccount: true);
        // Level 1 with no experience and no coins is a fresh start, so none of the first account's
        // progress has leaked.
        Assert.Equal((1, 0, 0), (_GAME_.PLAYER_LEVEL_CUR, _GAME_.PLAYER_EXP_CUR, _GAME_.PLAYER_COIN_CUR));
        Assert.Null(Worn(game, WeaponType.武器));
        Assert.Equal(0, game.Object("newWeapon").ChildCount);
        Assert.True(_GAME_.TODAY_ALLOW_SIGN_IN);
        // The second account fills the same slot with a different sword, which would show up after
        // switching back if the two shared a key.
        Wait(game, Piece(WeaponType.武器, "竹剑"));
        WeaponCtrl.instance!.UseNewWeapon();

        using var back = As(game, "101", TestGame.DefaultStart.AddSeconds(40));
        // The break-downs and the first sign-in's reward, as the first account left them.
        Assert.Equal((level, exp, coins), (_GAME_.PLAYER_LEVEL_CUR, _GAME_.PLAYER_EXP_CUR, _GAME_.PLAYER_COIN_CUR));
        Assert.Equal("木剑", Worn(back, WeaponType.武器));
        Assert.Equal(["布巾"], back.Object("newWeapon").Children.Select(c => c.GetComponent<WeaponData>()!.weapon._name));
        // Signed today as player 101 already.
        Assert.False(_GAME_.TODAY_ALLOW_SIGN_IN);
    }

    [Fact]
    public void An_old_store_belongs_to_its_stored_player_on_upgrade_losing_nothing()
    {
        // The directory is made here rather than by TestGame, because the store has to be filled
        // before the game opens it.
        var directory = Path.Combine(Path.GetTempPath(), "lingmu-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        var sword = Piece(WeaponType.武器, "旧剑");
        var calendar = "{\"keys\":[\"0\",\"1\"],\"values\":[\"\",\"1772445600\"]}";
        // The block closes the store before the game opens the same file.
        using (var old = KeyValueStore.Open(Path.Combine(directory, "prefs.db"), new GameLog(), new ManualClock(TestGame.DefaultStart)))
        {
            // The id is the one thing that says whose values these are, as the other keys name no
            // player.
            old.SetString("PLAYER_ID", "42");
            old.SetInt("PLAYER_LEVEL_CUR", 7);
            old.SetInt("PLAYER_EXP_CUR", 15);
            old.SetString("PLAYER_CULTIVATION_CUR", "炼气");
            old.SetString("武器", DictionaryJson.Write(WeaponRecord.ToDictionary(sword)));
            // Waiting pieces are nested: an outer dictionary from index to text, where that text
            // is itself the JSON of one piece.
            old.SetString("WAITING_WEAPONS", DictionaryJson.Write(new Dictionary<string, string> { ["0"] = DictionaryJson.Write(WeaponRecord.ToDictionary(Piece(WeaponType.头部, "旧巾"))) }));
            old.SetString("UserSignInCheckDic", calendar);
            old.SetInt("GAME_SETTING_MUSIC", 0);
        }

        using var game = new TestGame(TestGame.DefaultStart.AddDays(1), directory);
        game.LoadGame();
        game.Frames(3);

        Assert.Equal((7, 15), (_GAME_.PLAYER_LEVEL_CUR, _GAME_.PLAYER_EXP_CUR));
        Assert.Equal("旧剑", Worn(game, WeaponType.武器));
        Assert.Equal(["旧巾"], game.Object("newWeapon").Children.Select(c => c.GetComponent<WeaponData>()!.weapon._name));
        Assert.True(game.Object("Slot0").GetChild(1).ActiveSelf);
        Assert.False(_GAME_.isOpenMusic);
        var prefs = game.Host.Prefs;
        Assert.Equal("player/42/", game.Progress.Scope);
        // The values must be found under the player's prefix, since a game still reading the old
        // keys would pass the checks above as well.
        Assert.Equal(7, prefs.GetInt("player/42/PLAYER_LEVEL_CUR"));
        Assert.Equal(calendar, prefs.GetString("player/42/UserSignInCheckDic"));
        // The old keys have to be gone and not merely copied, or a second account on the device
        // could pick them up.
        foreach (var key in new[] { "PLAYER_LEVEL_CUR", "PLAYER_EXP_CUR", "武器", "WAITING_WEAPONS", "UserSignInCheckDic" })
            Assert.False(prefs.HasKey(key), key + " is still device-wide");
        // The old device-wide switch is read once, by the player it belonged to.
        Assert.Equal(0, prefs.GetInt("player/42/GAME_SETTING_MUSIC", -1));
        Assert.False(prefs.HasKey("GAME_SETTING_MUSIC"));
    }
}
