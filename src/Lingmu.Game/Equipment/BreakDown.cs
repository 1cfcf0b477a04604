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
    /// <summary>The experience and coins a piece is worth when broken down.</summary>
    public static (int Exp, int Coins) ValueOf(in Weapon piece) => (_GAME_.PER_DECOMPOSE_GET_EXP, WeaponCtrl.CoinsPerPiece);

    public static BreakDown Add(PlayerProgress progress, ProgressChange change, LevelRule rule, in Weapon piece)
    {
        var (exp, coins) = ValueOf(piece);
        return new BreakDown(PlayerLevel.Add(change, rule, exp), CreateCoinJewlPower.Add(progress, change, CurrentType.铜币, coins));
    }

    /// <summary>"修为 +20，铜币 +10": what the player was paid.</summary>
    public string Paid => "修为 +" + Step.Gained.ToString(CultureInfo.InvariantCulture) + "，铜币 +" + Coins.Amount.ToString(CultureInfo.InvariantCulture);

    public void Applied()
    {
        PlayerLevel.Applied(Step);
        CreateCoinJewlPower.Credited(Coins);
    }
}
