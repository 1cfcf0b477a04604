using GameData;
using Lingmu.Engine.Timing;
using Lingmu.Game.Adventure;
using Lingmu.Game.Combat;
using Lingmu.Game.Model;
using Lingmu.Game.Tree;

namespace Lingmu.Balance;

/// <summary>The game's own rules the report plays by: the tree's draw and prices, the stages and the gains while away.</summary>
public sealed class GameRules(DataTableStore tables)
{
    private readonly IReadOnlyList<Enemy> _enemies = tables.GetList<Enemy>();
    private readonly IReadOnlyList<MaoXian> _places = tables.GetList<MaoXian>();
    private readonly int _levelMax = tables.Get<GameData.Config>(1).PlayerLevelMax;
    private readonly int _baseExp = tables.Get<GameData.Config>(1).PerDeComposeGetEcp;
    private readonly double _healthFactor = tables.Get<GameData.Config>(1).BattleHealthFactor;

    public WeaponRarity DrawRarity(IRandomSource random, int treeLevel) => SpiritTree.Draw(random, tables, treeLevel);

    /// <summary>Coins for the next tree level, or null at the top.</summary>
    public int? TreeUpgradeCost(int treeLevel) => SpiritTree.NextCost(tables, treeLevel);

    public int[]? TreeUnits(int treeLevel) => SpiritTree.DrawUnits(tables, treeLevel);

    /// <summary>The battle's own prediction of the stage's fight.</summary>
    public bool Wins(in ItemParam player, int stage) =>
        BattleReckoner.Fight(player, EnemyCreator.FromRow(_enemies[BattleStage.EnemyAt(stage, _enemies.Count) - 1]), _healthFactor).PlayerWon;

    public int StageCount => _enemies.Count;

    public StageReward StageReward(int stage) => BattleStage.Reward(stage, _enemies.Count);

    /// <summary>What an absence pays at the richest place the level opens.</summary>
    public OfflineGains Offline(TimeSpan away, int level)
    {
        var place = 1;
        for (var i = 1; i <= _places.Count; i++)
            if (AdventureRule.IsOpen(i, level))
                place = i;
        // The piece's worth from the sheet's base, not the running game's copy of it (unset here).
        var piece = AdventureProgress.TypicalPiece(level, _levelMax);
        return AdventureRule.Gains(0, (long)away.TotalSeconds, place, Lingmu.Game.Equipment.BreakDown.ValueAt(piece.level, piece.weaponRarity, _baseExp));
    }
}
