using System.Globalization;
using Lingmu.Engine.Media;
using Lingmu.Game.Model;

namespace Lingmu.Game.Equipment;

/// <summary>
/// The stored form of one piece: a text dictionary (an equipped piece under the name of its slot,
/// "武器"; a waiting piece under its own key). The icon is stored by the name of the shipped
/// icon it is; only a picture that is none of them is stored whole, as Base64 PNG, which is also
/// how older versions stored every icon. The random attack/defence leaning is not kept.
/// </summary>
public static class WeaponRecord
{
    public static Dictionary<string, string> ToDictionary(in Weapon weapon, EquipmentIcons? icons = null)
    {
        var (atkKey, atkValue) = First(weapon.weaponAddParam._weaponATKParam);
        var (defKey, defValue) = First(weapon.weaponAddParam._weaponDefenseParam);
        return new Dictionary<string, string>
        {
            ["_name"] = weapon._name ?? "",
            ["_head"] = weapon._head is { } icon ? icons?.NameOf(icon) ?? Convert.ToBase64String(PictureCodec.EncodePng(icon)) : "",
            ["weaponType"] = weapon.weaponType.ToString(),
            ["level"] = weapon.level.ToString(CultureInfo.InvariantCulture),
            ["weaponRarity"] = weapon.weaponRarity.ToString(),
            ["_base_atk"] = Number(weapon._baseParam._base_atk),
            ["_base_defense"] = Number(weapon._baseParam._base_defense),
            ["_base_health"] = Number(weapon._baseParam._base_health),
            ["_base_speed"] = Number(weapon._baseParam._base_speed),
            ["_weaponATKParamKey"] = atkKey,
            ["_weaponATKParamValue"] = atkValue,
            ["_weaponDefenseParamKey"] = defKey,
            ["_weaponDefenseParamValue"] = defValue,
        };
    }

    /// <param name="limits">When given, a piece no forge could have made (a level or value out of range) is refused.</param>
    /// <exception cref="FormatException">An entry is missing, does not parse or is out of range; the message names it.</exception>
    public static Weapon FromDictionary(Dictionary<string, string> record, EquipmentIcons? icons = null, PieceLimits? limits = null)
    {
        var weapon = new Weapon
        {
            _name = Entry(record, "_name"),
            weaponType = ParseEnum<WeaponType>(record, "weaponType"),
            level = int.TryParse(Entry(record, "level"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var level)
                ? level
                : throw Bad("level", record),
            weaponRarity = ParseEnum<WeaponRarity>(record, "weaponRarity"),
            _baseParam = new BaseParam
            {
                _base_atk = ParseNumber(record, "_base_atk"),
                _base_defense = ParseNumber(record, "_base_defense"),
                _base_health = ParseNumber(record, "_base_health"),
                _base_speed = ParseNumber(record, "_base_speed"),
            },
            weaponAddParam = new WeaponAddParam
            {
                _weaponParamType = WeaponParamType.攻击型,
                _weaponATKParam = [],
                _weaponDefenseParam = [],
            },
        };
        var head = Entry(record, "_head");
        if (head.Length > 0)
            weapon._head = icons?.Pictures.GetValueOrDefault(head) ?? DecodeWhole(head, weapon._name, icons);
        if (Entry(record, "_weaponATKParamKey").Length > 0)
            weapon.weaponAddParam._weaponATKParam[ParseEnum<WeaponATKParam>(record, "_weaponATKParamKey")] = ParseNumber(record, "_weaponATKParamValue");
        if (Entry(record, "_weaponDefenseParamKey").Length > 0)
            weapon.weaponAddParam._weaponDefenseParam[ParseEnum<WeaponDefenseParam>(record, "_weaponDefenseParamKey")] = ParseNumber(record, "_weaponDefenseParamValue");
        if (limits?.Refuse(weapon) is { } problem)
            throw new FormatException("stored piece is not one the forge makes: " + problem);
        return weapon;
    }

    // An icon stored whole (older versions, or a picture that is no shipped icon); a shipped icon
    // with the same pixels takes its place, so the next write stores its name.
    private static Picture DecodeWhole(string head, string? name, EquipmentIcons? icons)
    {
        Picture picture;
        try
        {
            picture = PictureCodec.Decode(Convert.FromBase64String(head), name ?? "");
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            throw new FormatException($"stored piece entry \"_head\" names no shipped icon and is not a Base64 PNG: {e.Message}", e);
        }
        return icons?.Matching(picture) ?? picture;
    }

    private static (string Key, string Value) First<TKey>(Dictionary<TKey, double>? map) where TKey : struct, Enum
    {
        if (map is not null)
            foreach (var (key, value) in map)
                return (key.ToString(), Number(value));
        return ("", "0");
    }

    private static string Number(double value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Entry(Dictionary<string, string> record, string key) =>
        record.TryGetValue(key, out var value) ? value : throw new FormatException($"stored piece has no entry \"{key}\"");

    private static double ParseNumber(Dictionary<string, string> record, string key) =>
        double.TryParse(Entry(record, key), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value)
            ? value
            : throw Bad(key, record);

    // Names only: a bare number is not an enumerator name.
    private static TEnum ParseEnum<TEnum>(Dictionary<string, string> record, string key) where TEnum : struct, Enum
    {
        var text = Entry(record, key);
        foreach (var value in Enum.GetValues<TEnum>())
            if (value.ToString() == text)
                return value;
        throw Bad(key, record);
    }

    private static FormatException Bad(string key, Dictionary<string, string> record) =>
        new($"stored piece entry \"{key}\" holds \"{record[key]}\", which does not parse");
}
