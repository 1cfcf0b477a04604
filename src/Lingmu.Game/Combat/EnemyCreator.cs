using System.Globalization;
using GameData;
using Lingmu.Engine.Hosting;
using Lingmu.Engine.Scenes;
using Lingmu.Game.Core;
using Lingmu.Game.Model;

namespace Lingmu.Game.Combat;

/// <summary>
/// The enemy roster: one combatant record per <c>Enemy</c> row below the highest player level,
/// built once when the component starts, handed out by ID as enemy copies.
/// </summary>
public sealed class EnemyCreator : Component
{
    public static EnemyCreator? instance => GameHost.Current?.GetLocal<EnemyCreator>();

    private readonly Dictionary<string, ItemParam> enemyDic = new(StringComparer.Ordinal);
    private DataTableStore _tableStore = null!;

    public IReadOnlyDictionary<string, ItemParam> EnemyDic => enemyDic;

    protected override void Awake()
    {
        Host.SetLocal(this);
        _tableStore = new DataTableStore(Host.Services.Get<GameTables>());
    }

    protected override void Start()
    {
        _tableStore.Load();
        for (var key = 1; key < _GAME_.PLAYER_LEVEL_MAX; key++)
        {
            Enemy row;
            try
            {
                row = _tableStore.Get<Enemy>(key);
            }
            catch (KeyNotFoundException)
            {
                // The rows before the gap stay usable; the rest of the roster is missing.
                Host.Log.Error($"Enemy sheet has no row {key}; the roster stops at {enemyDic.Count} enemies");
                return;
            }
            enemyDic[row.ID.ToString(CultureInfo.InvariantCulture)] = FromRow(row);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Host.GetLocal<EnemyCreator>(), this))
            Host.SetLocal<EnemyCreator>(null);
    }

    /// <summary>A copy of the enemy with that ID marked as the enemy player, or an all-zero record.</summary>
    public ItemParam BuildItemParam(int id)
    {
        if (enemyDic.TryGetValue(id.ToString(CultureInfo.InvariantCulture), out var enemy))
        {
            Host.Log.Info("已找到精怪.");
            enemy._role_Type = RoleType.敌方玩家;
            return enemy;
        }
        Host.Log.Info("未找到精怪.");
        return default;
    }

    /// <summary>An enemy sheet row as the roster holds it.</summary>
    public static ItemParam FromRow(Enemy row) => new()
    {
        _name = row.Name,
        _role_Type = RoleType.我方玩家,
        _baseParam = new BaseParam
        {
            _base_atk = row.ATK,
            _base_health = row.HP,
            _base_defense = row.DF,
            _base_speed = row.SP,
        },
    };
}
