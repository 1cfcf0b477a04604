using GameData;
using Lingmu.Game.Model;

namespace Lingmu.Game.Equipment;

/// <summary>
/// The range of every stored value of a piece that the tables and the forge's formulas can give:
/// levels 1 to the highest, base values 0 to the largest of any slot sheet, attributes 0 to the
/// largest random draw times the largest rarity multiplier. A stored piece outside it was not forged.
/// </summary>
public sealed record PieceLimits(int LevelMax, double AtkMax, double HpMax, double DfMax, double SpMax, double AttributeMax)
{
    public static PieceLimits From(DataTableStore tables)
    {
        if (!tables.IsLoaded)
            tables.Load();
        double atk = 0, hp = 0, df = 0, sp = 0;
        void Take<R>() where R : ItemRow
        {
            foreach (var row in tables.GetList<R>())
            {
                atk = Math.Max(atk, row.ATK);
                hp = Math.Max(hp, row.HP);
                df = Math.Max(df, row.DF);
                sp = Math.Max(sp, row.SP);
            }
        }
        Take<WuQi>(); Take<TouKui>(); Take<YiFu>(); Take<XueZi>(); Take<YaoDai>(); Take<HuWan>();
        Take<BaoZhu>(); Take<XiangQuan>(); Take<XinWu>(); Take<KuiLei>(); Take<FaQi>(); Take<MiBao>();
        double draw = 0;
        foreach (var row in tables.GetList<AddParamRandom>())
            draw = Math.Max(draw, Math.Max(Math.Abs(row.Min), Math.Abs(row.Max)));
        var multiplier = CreateWeapon.Multiplier(Enum.GetValues<WeaponRarity>().Max());
        return new PieceLimits(tables.Get<GameData.Config>(1).PlayerLevelMax, atk, hp, df, sp, draw * multiplier);
    }

    /// <summary>Null when the piece could have been forged; otherwise which value is out of range.</summary>
    public string? Refuse(in Weapon weapon)
    {
        if (weapon.level < 1 || weapon.level > LevelMax)
            return $"level {weapon.level} is not a level of the tables (1 to {LevelMax})";
        var b = weapon._baseParam;
        return Out("_base_atk", b._base_atk, AtkMax) ?? Out("_base_health", b._base_health, HpMax)
            ?? Out("_base_defense", b._base_defense, DfMax) ?? Out("_base_speed", b._base_speed, SpMax)
            ?? Attributes(weapon.weaponAddParam._weaponATKParam) ?? Attributes(weapon.weaponAddParam._weaponDefenseParam);
    }

    private string? Attributes<TKey>(Dictionary<TKey, double>? map) where TKey : struct, Enum
    {
        if (map is null)
            return null;
        foreach (var (key, value) in map)
            if (Out(key.ToString(), value, AttributeMax) is { } problem)
                return problem;
        return null;
    }

    // The forge multiplies in single precision: a hair of rounding above the exact product is allowed.
    private static string? Out(string name, double value, double max) =>
        value >= 0 && value <= max * (1 + 1e-6) ? null : $"{name} {value} lies outside 0 to {max}, which the tables give";
}
