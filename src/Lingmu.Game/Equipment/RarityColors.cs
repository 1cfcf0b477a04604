using Lingmu.Engine.Media;
using Lingmu.Game.Model;

namespace Lingmu.Game.Equipment;

/// <summary>The frame and name colour of each rarity, from plain ink to gold, in the ink-wash palette.</summary>
public static class RarityColors
{
    private static readonly Color[] Colors =
    [
        Color.FromHex("#7A736A"), // 凡品 grey ink
        Color.FromHex("#4F7F52"), // 下品 moss
        Color.FromHex("#3E7C6B"), // 中品 jade
        Color.FromHex("#3D6A96"), // 上品 indigo
        Color.FromHex("#6D4C8E"), // 极品 violet
        Color.FromHex("#A0527A"), // 仙品 plum
        Color.FromHex("#C0612F"), // 完美 vermilion orange
        Color.FromHex("#B8432F"), // 先天 cinnabar
        Color.FromHex("#C9A227"), // 至宝 gold
    ];

    public static Color Of(WeaponRarity rarity) => (uint)rarity < (uint)Colors.Length ? Colors[(int)rarity] : Colors[0];
}
