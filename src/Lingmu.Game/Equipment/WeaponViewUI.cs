using System.Globalization;
using Lingmu.Engine.Ui;
using Lingmu.Game.Localization;
using Lingmu.Game.Model;

namespace Lingmu.Game.Equipment;

/// <summary>The widgets that describe one piece, and how each is written.</summary>
public sealed class WeaponViewUI
{
    public Image icon = null!;
    /// <summary>Optional frame around the icon, tinted by rarity.</summary>
    public Image? frame;
    public Label level = null!;
    public Label name = null!;
    public Label type = null!;
    /// <summary>Optional: the rarity's name in its colour.</summary>
    public Label? rarity;
    public Label atk = null!;
    public Label heal = null!;
    public Label defense = null!;
    public Label speed = null!;
    public Label atkParamValue = null!;
    public Label atkParamDes = null!;
    public Label defenseParamValue = null!;
    public Label defenseParamDes = null!;

    /// <summary>Name, icon, type, level and the four base values, in the current language.</summary>
    public void ShowBase(in Weapon weapon, GameText text)
    {
        name.Text = text.Name(weapon._name ?? "");
        name.Color = RarityColors.Of(weapon.weaponRarity);
        icon.Picture = weapon._head;
        icon.Enabled = weapon._head is not null;
        if (frame is not null)
            frame.Color = RarityColors.Of(weapon.weaponRarity);
        type.Text = text.Name(weapon.weaponType.ToString());
        if (rarity is not null)
        {
            rarity.Text = text.Name(weapon.weaponRarity.ToString());
            rarity.Color = RarityColors.Of(weapon.weaponRarity);
        }
        level.Text = text.Format("piece.level", weapon.level);
        atk.Text = text.Format("piece.atk", Number(weapon._baseParam._base_atk));
        heal.Text = text.Format("piece.hp", Number(weapon._baseParam._base_health));
        defense.Text = text.Format("piece.df", Number(weapon._baseParam._base_defense));
        speed.Text = text.Format("piece.sp", Number(weapon._baseParam._base_speed));
    }

    /// <summary>The first attack and defence attribute, e.g. 暴击：3.14%.</summary>
    public void ShowAttributes(in Weapon weapon, GameText text)
    {
        atkParamValue.Text = Attribute(weapon.weaponAddParam._weaponATKParam, text);
        defenseParamValue.Text = Attribute(weapon.weaponAddParam._weaponDefenseParam, text);
    }

    /// <summary>Base values in general form: 12, 12.5.</summary>
    public static string Number(double value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Attribute<TKey>(Dictionary<TKey, double>? map, GameText text) where TKey : struct, Enum
    {
        if (map is not null)
            foreach (var (key, value) in map)
                return text.Format("piece.attribute", text.Name(key.ToString()), value.ToString("F2", CultureInfo.InvariantCulture));
        return "";
    }
}
