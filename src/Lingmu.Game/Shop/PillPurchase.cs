using GameData;
using Lingmu.Game.Currency;
using Lingmu.Game.Progression;

namespace Lingmu.Game.Shop;

/// <summary>
/// A stored pill purchase: the jewels spent, the experience taken at once (聚灵丹), and the count now
/// kept (for 洗髓丹, the count now taken).
/// </summary>
public readonly record struct PillPurchase(Pop Row, CreateCoinJewlPower.Grant Spent, LevelStep Step, int Owned);
