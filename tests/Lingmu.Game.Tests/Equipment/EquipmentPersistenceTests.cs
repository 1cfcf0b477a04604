/*
 * Checks that an equipped piece survives being saved and loaded, and that a damaged record does
 * not come back. WeaponRecord turns a Weapon into an ordered dictionary of texts and back, and
 * EquipmentIcons lets a shipped icon be stored by name instead of by its pixels. The restart test
 * commits through PlayerData.StoreEquipped, restarts the game and reads the piece from
 * PlayerData.instance. The damage test writes a broken record straight into the preferences before
 * the game loads.
 */
using Lingmu.Engine.Media;
using Lingmu.Game.Model;
using Lingmu.Game.Persistence;
using Lingmu.Game.Equipment;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Equipment;

public sealed class EquipmentPersistenceTests
{
    /// <summary>
    /// Four different pixels, the last one partly transparent, so that swapped channels, a changed
    /// pixel order or lost alpha would show up in the comparison.
    /// </summary>
    private static readonly Picture Icon = new(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 10, 20, 30, 40]);

    /// <summary>
    /// Builds a new weapon on each call, so a test can change its copy and still compare against an
    /// untouched one.
    /// </summary>
    private static Weapon Piece() => new()
    {
        _name = "青锋剑",
        _head = Icon,
        weaponType = WeaponType.法器,
        level = 17,
        weaponRarity = WeaponRarity.至宝,
        _baseParam = new BaseParam { _base_atk = 123.5, _base_health = 0.1, _base_defense = 7, _base_speed = 3.25 },
        weaponAddParam = new WeaponAddParam
        {
            _weaponParamType = WeaponParamType.防御型,
            _weaponATKParam = new() { [WeaponATKParam.暴击] = 1.75 },
            _weaponDefenseParam = new() { [WeaponDefenseParam.抗吸血] = 0.5 },
        },
    };

    /// <summary>
    /// The piece is committed in one game and read by another that starts two hours later, so
    /// nothing can come back from memory alone. The caller disposes the returned game.
    /// </summary>
    private static TestGame StartedWith(Weapon weapon)
    {
        var first = new TestGame().LoadGame();
        first.Frames(2);
        first.Progress.Commit(c => PlayerData.StoreEquipped(c, weapon, EquipmentIcons.Of(first.Host)));
        var next = first.Restart(TestGame.DefaultStart.AddHours(2));
        next.LoadGame();
        next.Frames(2);
        return next;
    }

    [Fact]
    public void An_equipped_piece_comes_back_after_a_restart()
    {
        using var game = StartedWith(Piece());

        var restored = PlayerData.instance!.GetWeaponData(WeaponType.法器)!.weapon;
        var original = Piece();
        Assert.Equal(original._name, restored._name);
        Assert.Equal((original.weaponType, original.level, original.weaponRarity), (restored.weaponType, restored.level, restored.weaponRarity));
        Assert.Equal(original._baseParam, restored._baseParam);
        Assert.Equal(original.weaponAddParam._weaponATKParam, restored.weaponAddParam._weaponATKParam);
        Assert.Equal(original.weaponAddParam._weaponDefenseParam, restored.weaponAddParam._weaponDefenseParam);
        // The piece was built as 防御型, but the record has no entry for this type, so a restored
        // piece reads 攻击型.
        Assert.Equal(WeaponParamType.攻击型, restored.weaponAddParam._weaponParamType);
        Assert.Equal((2, 2), (restored._head!.Width, restored._head.Height));
        Assert.Equal(Icon.Rgba, restored._head.Rgba);
    }

    [Fact]
    public void The_stored_record_has_the_documented_entries_in_order()
    {
        var record = WeaponRecord.ToDictionary(Piece());

        // Sequence equality compares positions too, so moving an entry fails just as dropping one
        // does. An attribute is split into a key entry and a value entry.
        Assert.Equal(
            ["_name", "_head", "weaponType", "level", "weaponRarity", "_base_atk", "_base_defense", "_base_health", "_base_speed",
             "_weaponATKParamKey", "_weaponATKParamValue", "_weaponDefenseParamKey", "_weaponDefenseParamValue"],
            record.Keys);
        // Enums are written by name and numbers as plain text, so renaming an enum member would
        // change what stored records mean.
        Assert.Equal(("法器", "至宝", "暴击", "1.75", "123.5"), (record["weaponType"], record["weaponRarity"], record["_weaponATKParamKey"], record["_weaponATKParamValue"], record["_base_atk"]));
    }

    [Fact]
    public void A_shipped_icon_is_stored_by_its_name_and_an_old_whole_copy_of_it_reads_as_the_icon()
    {
        using var game = new TestGame();
        var icons = EquipmentIcons.Of(game.Host);
        var (name, icon) = icons.Pictures.First();
        var piece = Piece();
        piece._head = icon;

        var record = WeaponRecord.ToDictionary(piece, icons);
        Assert.Equal(name, record["_head"]);
        Assert.Same(icon, WeaponRecord.FromDictionary(record, icons)._head);

        // Replaces the name with a full PNG copy in base64. Reading must recognise the pixels and
        // return the shipped instance itself, which is why Same is used and not Equal.
        record["_head"] = Convert.ToBase64String(PictureCodec.EncodePng(icon));
        Assert.Same(icon, WeaponRecord.FromDictionary(record, icons)._head);
    }

    /// <summary>
    /// Each row spoils one entry of an otherwise valid record: text that does not parse, an enum
    /// given by number instead of name, NaN, or a value outside the accepted range. One bad entry
    /// is enough to refuse the whole piece.
    /// </summary>
    [Theory]
    [InlineData("level", "seventeen")]
    [InlineData("weaponRarity", "3")]
    [InlineData("_head", "not base64!")]
    [InlineData("_base_atk", "NaN")]
    [InlineData("_base_atk", "-1e12")]
    [InlineData("_base_health", "1e308")]
    [InlineData("level", "-3")]
    [InlineData("level", "1000")]
    [InlineData("_weaponATKParamValue", "1e9")]
    [InlineData("_weaponDefenseParamValue", "-0.5")]
    public void A_damaged_or_absurd_record_is_kept_aside_and_not_restored(string entry, string text)
    {
        using var game = new TestGame();
        var record = WeaponRecord.ToDictionary(Piece());
        record[entry] = text;
        // Written directly under the slot's key and before LoadGame, so the load meets the damage
        // as it would in a real save.
        game.Host.Prefs.SetString(game.Key("法器"), DictionaryJson.Write(record));

        game.LoadGame();
        game.Frames(1);

        Assert.Null(PlayerData.instance!.GetWeaponData(WeaponType.法器));
        // The refused text moves to a side key and the slot's own key disappears, so the data is
        // kept while the next load finds the slot empty.
        Assert.StartsWith("{\"keys\"", game.Host.Prefs.GetString(game.Key("法器.corrupt-20260301100000")));
        Assert.False(game.Host.Prefs.HasKey(game.Key("法器")));
        Assert.Contains(game.Log.Texts(Lingmu.Engine.Logging.LogLevel.Error), l => l.Contains(entry) || l.Contains("level"));
    }
}
