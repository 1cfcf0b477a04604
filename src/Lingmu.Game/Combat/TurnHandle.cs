using System.Globalization;
using System.Numerics;
using Lingmu.Engine.Hosting;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Tasks;
using Lingmu.Engine.Tweening;
using Lingmu.Game.Core;
using Lingmu.Game.Equipment;
using Lingmu.Game.Model;

namespace Lingmu.Game.Combat;

/// <summary>
/// Owns a battle. "TurnHandle" sets both teams, the speed order and the defender records up;
/// when <c>_GAME_.isFighting</c> rises the turn routine lets every unit attack once a round,
/// fastest first, one attack at a time, until the flag falls (the result screen clears it).
/// Health lives in the two team bars, which also decide the end; each is filled at setup with its
/// team's health (the 生命 of both units times the Config sheet's health factor). The enemy is
/// the roster entry <see cref="enemyId"/>, which the stage sets before each battle. A battle
/// neither side can win ends as a loss after <see cref="roundLimit"/> rounds.
/// </summary>
public sealed class TurnHandle : Component, IEventListener
{
    public const string AttackId = "Attack";

    public static TurnHandle? _instance => GameHost.Current?.GetLocal<TurnHandle>();

    public SceneObject? fightArea;
    public SceneObject? fightStartIcon;
    public FightTeamObj fightTeamObj = new();
    public FightOriginPos fightOriginPos;
    public List<ItemParam> playerTeam = [];
    public List<ItemParam> enemyTeam = [];
    public List<ItemParam> turnOrder = [];
    public bool turnEnded;
    public int enemyId = 1;
    public double healthFactor = 1;
    public BarCtrl? playerBar;
    public BarCtrl? enemyBar;
    public int roundLimit = BattleReckoner.RoundLimit;

    private static readonly EventValue[] Rest = ["rest"];
    private static readonly EventValue[] PlayerDied = [EventValue.Of(TeamType.玩家)];
    private static readonly string[] RoleNames = Enum.GetNames<RoleType>();

    private readonly EventValue[][] _effectPayload = [[EventValue.Of(TeamType.玩家), "common"], [EventValue.Of(TeamType.敌人), "common"]];
    private readonly string[] _barEvent = ["Bar" + nameof(TeamType.玩家), "Bar" + nameof(TeamType.敌人)];
    private readonly EventValue[] _tipPayload = new EventValue[3];
    private readonly EventValue[] _barPayload = ["damage", 0.0];
    // Damage texts by attacker role: stats do not change within a battle, so the same hits repeat every round.
    private readonly double[] _lastDamage = [double.NaN, double.NaN, double.NaN, double.NaN];
    private readonly string[] _lastDamageText = ["", "", "", ""];
    private readonly string?[] _strikeLine = new string?[4];
    private readonly (double Atk, double Against, double Damage)[] _strikeKey = new (double, double, double)[4];

    private bool _originSaved;
    private FrameTask? _routine;
    private Func<bool> _attackOver = null!;
    private Action _runUp = null!;
    private Action _strike = null!;
    private Action _hit = null!;
    private Action _runBack = null!;
    private Action _attackDone = null!;

    // The one attack in flight; only one runs at a time.
    private SceneObject? _attacker;
    private MainFightUnit? _defender;
    private Vector2 _returnPoint;
    private double _damage;
    private string _damageText = "";
    private ItemParam _attackerItem;

    /// <summary>True while a turn routine is alive (a battle is being fought).</summary>
    public bool IsRunning => _routine is { IsRunning: true };

    protected override void Awake()
    {
        var tables = new GameData.DataTableStore(Host.Services.Get<GameData.GameTables>());
        tables.Load();
        healthFactor = tables.Get<GameData.Config>(1).BattleHealthFactor;
        // A new controller means no battle runs: flags left up by a scene that went away mid-fight
        // would otherwise keep the fight button locked for good.
        _GAME_.isFighting = false;
        _GAME_.isOldFighting = false;
        _attackOver = () => turnEnded || !_GAME_.isFighting;
        _runUp = RunUp;
        _strike = Strike;
        _hit = Hit;
        _runBack = RunBack;
        _attackDone = AttackDone;
    }

    protected override void Start()
    {
        EventManager.RegisterEvent("TurnHandle", this);
        Host.SetLocal(this);
        SaveOriginPos();
    }

    protected override void OnDestroy()
    {
        _routine?.Stop();
        if (ReferenceEquals(Host.GetLocal<TurnHandle>(), this))
            Host.SetLocal<TurnHandle>(null);
    }

    public void OnEvent(string eventName, EventValue[] data)
    {
        // A new setup in the middle of a fight would swap the teams under the running routine.
        if (_GAME_.isFighting || IsRunning)
        {
            Host.Log.Warning("战斗进行中，不能重新布阵.");
            return;
        }
        var playerData = PlayerData.instance
            ?? throw new InvalidOperationException("battle setup needs the player data store in the scene");
        var roster = EnemyCreator.instance
            ?? throw new InvalidOperationException("battle setup needs the enemy roster in the scene");
        var player = playerData.BuildItemParam();
        var enemy = roster.BuildItemParam(enemyId);

        playerBar?.Fill(BattleRules.TeamHealth(player, player, healthFactor));
        enemyBar?.Fill(BattleRules.TeamHealth(enemy, enemy, healthFactor));
        fightArea?.SetActive(true);
        EventManager.FireEvent(_barEvent[0], Rest);
        EventManager.FireEvent(_barEvent[1], Rest);
        InitOriginPos();

        Host.Log.Info(string.Create(CultureInfo.InvariantCulture, $"检测敌我双方玩家的攻击力[1]：{player._baseParam._base_atk}:{enemy._baseParam._base_atk}"));
        InitializeTeams(player, player, enemy, enemy);
        DetermineTurnOrder();
    }

    protected override void Update()
    {
        if (_GAME_.isFighting == _GAME_.isOldFighting)
            return;
        if (!_GAME_.isFighting)
        {
            // Follow a fall too, so a flag cleared anywhere lets the next rise start a battle.
            _GAME_.isOldFighting = false;
            return;
        }
        Host.Log.Info("开始战斗！");
        _GAME_.isOldFighting = true;
        // A routine from an earlier rise that has not yet seen the flag fall must not fight on beside the new one.
        _routine?.Stop();
        turnEnded = false;
        _routine = Host.Tasks.Run(NextTurn(), "NextTurn");
    }

    private void InitializeTeams(ItemParam playerParam, ItemParam playerPet, ItemParam enemyParam, ItemParam enemyPet)
    {
        playerPet._role_Type = RoleType.我方宠物;
        enemyPet._role_Type = RoleType.敌方宠物;
        playerTeam = [playerParam, playerPet];
        enemyTeam = [enemyParam, enemyPet];
        ConfigATKPosItemParam(playerParam, enemyParam);
    }

    private void ConfigATKPosItemParam(ItemParam playerItem, ItemParam enemyItem)
    {
        Host.Log.Info(string.Create(CultureInfo.InvariantCulture, $"检测敌我双方玩家的攻击力[2]：{playerItem._baseParam._base_atk}:{enemyItem._baseParam._base_atk}"));
        fightTeamObj.playerBeAttackPos.RequireComponent<MainFightUnit>().SetItemParam(playerItem);
        fightTeamObj.enemyBeAttackPos.RequireComponent<MainFightUnit>().SetItemParam(enemyItem);
    }

    private void DetermineTurnOrder()
    {
        var order = new List<ItemParam>(playerTeam.Count + enemyTeam.Count);
        order.AddRange(playerTeam);
        order.AddRange(enemyTeam);
        turnOrder = SortBySpeed(order);
    }

    /// <summary>Fastest first; equal speeds keep their order (so the player's side and main units go first on ties).</summary>
    public static List<ItemParam> SortBySpeed(List<ItemParam> units)
    {
        // A stable sort: List.Sort is not.
        var sorted = new List<ItemParam>(units.Count);
        foreach (var unit in units)
        {
            var at = sorted.Count;
            while (at > 0 && sorted[at - 1]._baseParam._base_speed < unit._baseParam._base_speed)
                at--;
            sorted.Insert(at, unit);
        }
        return sorted;
    }

    private IEnumerator<FrameWait> NextTurn()
    {
        var rounds = 0;
        while (_GAME_.isFighting)
        {
            if (++rounds > roundLimit)
            {
                Host.Log.Info("回合已尽，未分胜负.");
                EventManager.FireEvent("Result", PlayerDied);
                yield break;
            }
            var order = turnOrder;
            if (order.Count == 0)
                yield break;
            for (var i = 0; i < order.Count; i++)
            {
                if (!_GAME_.isFighting)
                    yield break;
                var item = order[i];
                var role = (int)item._role_Type;
                var name = (uint)role < (uint)RoleNames.Length ? RoleNames[role] : "";
                if (!name.StartsWith('我') && !name.StartsWith('敌'))
                    continue;
                SwitchAttack(item);
                yield return FrameWait.Until(_attackOver);
                turnEnded = false;
            }
        }
    }

    private void SwitchAttack(ItemParam item)
    {
        var t = fightTeamObj;
        switch (item._role_Type)
        {
            case RoleType.我方玩家: Attack(item, t.player, t.enemyBeAttackPos, false); break;
            case RoleType.我方宠物: Attack(item, t.playerPet, t.enemyBeAttackPos, false); break;
            case RoleType.敌方玩家: Attack(item, t.enemy, t.playerBeAttackPos, false); break;
            case RoleType.敌方宠物: Attack(item, t.enemyPet, t.playerBeAttackPos, false); break;
        }
    }

    /// <summary>One attack as a sequence on scaled time: run up, strike, hit, run back; returns at once.</summary>
    private void Attack(ItemParam item, SceneObject obj, SceneObject target, bool noMove)
    {
        _attacker = obj;
        _attackerItem = item;
        _returnPoint = obj.Transform.Position;
        var checker = obj.ChildCount > 0 ? obj.GetChild(0).GetComponent<AnimationChecker>() : null;
        var pause = checker is not null ? checker.attackDuration / 2f : 0.5f;
        _defender = target.RequireComponent<MainFightUnit>();
        var damage = Config._COMMON_ATK(item, _defender.itemParam);
        _damage = damage > 0 ? damage : 0;
        _damageText = DamageText((int)item._role_Type & 3, _damage);

        var sequence = Host.Tweens.Sequence().SetId(AttackId);
        if (!noMove)
            sequence.AppendCallback(_runUp).AppendInterval(0.3f);
        sequence.AppendCallback(_strike).AppendInterval(pause)
            .AppendCallback(_hit).AppendInterval(0.2f)
            .AppendCallback(_runBack).AppendInterval(0.2f)
            .OnComplete(_attackDone);
    }

    private void RunUp()
    {
        var target = _defender!.SceneObject;
        Host.Tweens.Move(_attacker!.Transform, target.Transform.Position, 0.2f).SetEase(Ease.OutQuart);
    }

    private void Strike()
    {
        Host.Log.Info(StrikeLine((int)_attackerItem._role_Type & 3, _attackerItem._baseParam._base_atk, _defender!.itemParam._baseParam._base_atk, _damage));
        if (_attacker!.GetComponentInChildren<AnimationChecker>() is { } checker)
            checker.curFightState = FightState.攻击;
    }

    private void Hit()
    {
        var defender = _defender!;
        var team = (int)defender.teamType & 1;
        EventManager.FireEvent("FightEffect", _effectPayload[team]);
        _tipPayload[0] = defender.mainFightUnit ?? defender.SceneObject;
        _tipPayload[1] = EventValue.Of(FightBehaviourType.伤害飘血);
        _tipPayload[2] = _damageText;
        EventManager.FireEvent("TipQueue", _tipPayload);
        _barPayload[1] = _damage;
        EventManager.FireEvent(_barEvent[team], _barPayload);
    }

    private void RunBack() => Host.Tweens.Move(_attacker!.Transform, _returnPoint, 0.2f);

    private void AttackDone()
    {
        turnEnded = true;
        Host.Tweens.Kill(AttackId);
    }

    private string StrikeLine(int role, double atk, double against, double damage)
    {
        var key = (atk, against, damage);
        if (_strikeLine[role] is not { } line || _strikeKey[role] != key)
        {
            _strikeKey[role] = key;
            _strikeLine[role] = line = string.Create(CultureInfo.InvariantCulture, $"{atk}--{against}------>{damage}");
        }
        return line;
    }

    private string DamageText(int role, double damage)
    {
        if (_lastDamage[role] != damage)
        {
            _lastDamage[role] = damage;
            _lastDamageText[role] = damage.ToString(CultureInfo.InvariantCulture);
        }
        return _lastDamageText[role];
    }

    private void SaveOriginPos()
    {
        if (_originSaved)
            return;
        _originSaved = true;
        var t = fightTeamObj;
        fightOriginPos.playerPos = t.player.Transform.Position;
        fightOriginPos.playerPetPos = t.playerPet.Transform.Position;
        fightOriginPos.enemyPos = t.enemy.Transform.Position;
        fightOriginPos.enemyPetPos = t.enemyPet.Transform.Position;
    }

    private void InitOriginPos()
    {
        var t = fightTeamObj;
        t.player.Transform.Position = fightOriginPos.playerPos;
        t.playerPet.Transform.Position = fightOriginPos.playerPetPos;
        t.enemy.Transform.Position = fightOriginPos.enemyPos;
        t.enemyPet.Transform.Position = fightOriginPos.enemyPetPos;
    }
}
