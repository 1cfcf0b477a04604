using System.Globalization;
using Lingmu.Game.Core;
using Lingmu.Game.Currency;
using Lingmu.Game.Model;
using Lingmu.Game.Persistence;
using Lingmu.Game.Progression;

namespace Lingmu.Game.Equipment;

/// <summary>
/// Breaking a piece down: what it pays (<see cref="ValueOf"/>), stored inside the change that
/// breaks it (<see cref="Add"/>), shown once that change committed (<see cref="Applied"/>).
/// </summary>
public readonly record struct BreakDown(LevelStep Step, CreateCoinJewlPower.Grant Coins)
{
    /// <summary>The experience and coins a piece is worth when broken down (<see cref="ValueAt"/> with the sheet's base).</summary>
    public static (int Exp, int Coins) ValueOf(in Weapon piece) => ValueAt(piece.level, piece.weaponRarity, _GAME_.PER_DECOMPOSE_GET_EXP);

    /// <summary>Experience a piece pays on top of the base for each level above 1, in thousandths of the base.</summary>
    public const int ExpRisePerLevelPermille = 5;

    /// <summary>Coins a piece pays on top of the base for each level above 1, in percent of the base.</summary>
    public const int CoinRisePerLevelPercent = 6;

    /// <summary>
    /// What a piece of <paramref name="level"/> and <paramref name="rarity"/> pays: the base
    /// (<c>PerDeComposeGetEcp</c> experience, <see cref="WeaponCtrl.CoinsPerPiece"/> coins) at level 1,
    /// rising by <see cref="ExpRisePerLevelPermille"/> thousandths (experience) and <see cref="CoinRisePerLevelPercent"/>
    /// percent (coins) of it per level, times 1 + rarity / 4 (凡品 ×1 to 至宝 ×3). The level requirement
    /// grows faster, so the break-downs a level needs still grow, but slowly (the README's curve).
    /// </summary>
    public static (int Exp, int Coins) ValueAt(int level, WeaponRarity rarity, int baseExp)
    {
        var l = Math.Clamp(level, 1, 10_000) - 1L;
        var r = Math.Clamp((int)rarity, 0, (int)WeaponRarity.至宝) + 4L;
        // Rounded to the nearest unit, in 64 bits: a base from an edited sheet cannot overflow silently.
        var exp = (Math.Max(0, baseExp) * (1000 + ExpRisePerLevelPermille * l) * r + 2000) / 4000;
        var coins = (WeaponCtrl.CoinsPerPiece * (100 + CoinRisePerLevelPercent * l) * r + 200) / 400;
        return ((int)Math.Min(exp, int.MaxValue), (int)Math.Min(coins, int.MaxValue));
    }

    /// <summary>Break-downs of pieces of the player's own level and <paramref name="rarity"/> that fill the bar of <paramref name="level"/>.</summary>
    public static int NeededAt(LevelRule rule, int level, WeaponRarity rarity, int baseExp)
    {
        var value = Math.Max(1, ValueAt(level, rarity, baseExp).Exp);
        return (int)(((long)rule.RequirementAt(level) + value - 1) / value);
    }

    public static BreakDown Add(PlayerProgress progress, ProgressChange change, LevelRule rule, in Weapon piece)
    {
        var (exp, coins) = ValueOf(piece);
        return new BreakDown(PlayerLevel.Add(change, rule, exp), CreateCoinJewlPower.Add(progress, change, CurrentType.铜币, coins));
    }

    /// <summary>"修为 +20，铜币 +10": what the player was paid, as the log writes it.</summary>
    public string PaidLogLine => "修为 +" + Step.Gained.ToString(CultureInfo.InvariantCulture) + "，铜币 +" + Coins.Amount.ToString(CultureInfo.InvariantCulture);

    /// <summary>What the player was paid, in the current language.</summary>
    public string PaidIn(Localization.GameText text) => text.Format("piece.paid", Step.Gained, Coins.Amount);

    public void Applied()
    {
        PlayerLevel.Applied(Step);
        CreateCoinJewlPower.Credited(Coins);
    }
}
