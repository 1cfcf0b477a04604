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

    public WeaponRarity DrawRarity(IRandomSource random, int treeLevel) => SpiritTree.Draw(random, tables, treeLevel);

    /// <summary>Coins for the next tree level, or null at the top.</summary>
    public int? TreeUpgradeCost(int treeLevel) => SpiritTree.NextCost(tables, treeLevel);

    /// <summary>The power figure the stage card compares: attack, defence and speed once, health a tenth.</summary>
    public static double Power(double atk, double hp, double df, double sp) =>
        BattleRules.Power(new ItemParam { _baseParam = new BaseParam { _base_atk = atk, _base_health = hp, _base_defense = df, _base_speed = sp } });

    public double StagePower(int stage)
    {
        var row = _enemies[BattleStage.EnemyAt(stage, _enemies.Count) - 1];
        return Power(row.ATK, row.HP, row.DF, row.SP);
    }

    public int StageCount => _enemies.Count;

    public StageReward StageReward(int stage) => BattleStage.Reward(stage, _enemies.Count);

    /// <summary>What an absence pays at the richest place the level opens.</summary>
    public OfflineGains Offline(TimeSpan away, int level)
    {
        var place = 1;
        for (var i = 1; i <= _places.Count; i++)
            if (AdventureRule.IsOpen(i, level))
                place = i;
        return AdventureRule.Gains(0, (long)away.TotalSeconds, place, AdventureProgress.PieceValue(level, _levelMax));
    }
}
