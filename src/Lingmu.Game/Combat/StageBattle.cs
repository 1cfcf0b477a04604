using System.Globalization;
using GameData;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Currency;
using Lingmu.Game.Equipment;
using Lingmu.Game.Localization;
using Lingmu.Game.Model;
using Lingmu.Game.Persistence;
using Lingmu.Game.Progression;
using Lingmu.Game.Shop;

namespace Lingmu.Game.Combat;

/// <summary>
/// Battles that lead somewhere. The fight button shows the current stage's enemy on a card
/// (name, level, power beside the player's); 开战 fights it with its own body and colours. A win
/// stores the next stage and the stage's coins, experience and jewels in one transaction when the
/// result shows, and says what it paid; a loss sets the four base stats side by side. During the
/// battle a 回春丹 from the pill pouch heals three tenths of the player's health.
/// </summary>
public sealed class StageBattle : Component
{
    public FightEntry? entry;
    public TurnHandle? turns;
    public Result? result;
    public SceneObject? card;
    public Label? cardStage;
    public Label? cardEnemy;
    public Label? cardPower;
    public Button? startButton;
    public Button? backButton;
    public Label? winLine;
    public Label? loseLine;
    /// <summary>Four rows of three labels (stat, mine, the enemy's) under the lose title.</summary>
    public Label[] compareCells = [];
    public Label? cardReward;
    public Button? pillButton;
    public Label? pillCaption;
    public AnimationChecker[] enemyFigures = [];
    public BarCtrl? playerBar;

    private PlayerProgress _progress = null!;
    private PillInventory _pillInventory = null!;

    /// <summary>回春丹 heals this share of the player's health.</summary>
    public const double HealingShare = 0.3;
    private LevelRule _rule = null!;
    private DataTableStore _tables = null!;
    private int _fightingStage;
    private int _enemyId;
    private ItemParam _player;
    private ItemParam _enemy;
    private int _shownPills = -1;
    // Read when a battle starts and after each use: nothing else changes it while the view covers the screen.
    private int _pills;
    private Action<TeamType> _decided = null!;
    private GameText _text = null!;
    private Action _showAgain = null!;
    // What the result panels show, written again on a language switch.
    private Action? _winShown;
    private bool _lostShown;

    /// <summary>The stage the card shows and the next battle fights (1 for a new player).</summary>
    public int Stage => BattleStage.Read(_progress, EnemyCount);

    /// <summary>The message of the last reward that could not be stored, or null.</summary>
    public string? SaveError { get; private set; }

    private static int EnemyCount => EnemyCreator.instance?.EnemyDic.Count ?? 0;

    protected override void Awake()
    {
        _progress = Host.Services.Get<PlayerProgress>();
        _pillInventory = new PillInventory(_progress);
        _tables = new DataTableStore(Host.Services.Get<GameTables>());
        _tables.Load();
        _rule = LevelRule.From(_tables);
        _decided = Decided;
        _text = Host.Services.Get<GameText>();
        _showAgain = ShowAgain;
        _text.Changed += _showAgain;
    }

    protected override void Start()
    {
        startButton?.AddListener(StartFight);
        backButton?.AddListener(HideCard);
        pillButton?.AddListener(UsePill);
        if (result is not null)
            result.Decided += _decided;
        card?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        _text.Changed -= _showAgain;
        if (result is not null)
            result.Decided -= _decided;
    }

    protected override void Update()
    {
        if (pillButton is null)
            return;
        var pills = _pills;
        pillButton.Interactable = pills > 0 && _GAME_.isFighting;
        if (pills != _shownPills && pillCaption is not null)
        {
            _shownPills = pills;
            pillCaption.Text = _text.Format("battle.pill", HealingPillName() is { } name ? _text.Name(name) : _text["battle.healing_pill"], pills);
        }
    }

    /// <summary>The fight button: the card of the current stage's enemy.</summary>
    public void ShowCard()
    {
        if (entry is { Busy: true } || card is null)
            return;
        var enemy = FillCard();
        Host.Log.Info($"关卡 {Stage}：{enemy._name}");
        card.SetActive(true);
    }

    private ItemParam FillCard()
    {
        var count = EnemyCount;
        var stage = Stage;
        var id = BattleStage.EnemyAt(stage, count);
        var enemy = EnemyCreator.instance?.EnemyDic.GetValueOrDefault(id.ToString(CultureInfo.InvariantCulture)) ?? default;
        var player = PlayerData.instance?.BuildItemParam() ?? default;
        if (cardStage is not null)
        {
            cardStage.Text = BattleStage.IsBeyondLast(stage, count)
                ? _text.Format("battle.card.all_cleared", count, id)
                : _text.Format("battle.card.stage", stage);
        }
        if (cardEnemy is not null)
            cardEnemy.Text = _text.Format("battle.card.enemy", EnemyName(_text, enemy._name), id);
        if (cardReward is not null)
            cardReward.Text = _text.Format("battle.card.reward", Paid(_text, BattleStage.Reward(stage, count)));
        if (cardPower is not null)
            cardPower.Text = _text.Format("battle.card.power", BattleRules.Power(enemy), BattleRules.Power(player));
        return enemy;
    }

    /// <summary>An enemy's name in the current language; "敌方" for one without a name.</summary>
    public static string EnemyName(GameText text, string? name) => string.IsNullOrEmpty(name) ? text["battle.enemy"] : text.Name(name);

    // "铜币 +75 · 修为 +45 · 仙玉 +5": a stage's reward.
    private static string Paid(GameText text, StageReward reward) =>
        text.Format("battle.paid", reward.Coins, reward.Exp) + (reward.Jewels > 0 ? text.Format("battle.paid.jewels", reward.Jewels) : "");

    private static string WinLogLine(int stage, StageReward reward) =>
        $"第{stage}关胜利：铜币 +{reward.Coins} · 修为 +{reward.Exp}" + (reward.Jewels > 0 ? $" · 仙玉 +{reward.Jewels}" : "");

    // The sheet's name of the healing pill; null when the sheet has no such row.
    private string? HealingPillName()
    {
        try
        {
            return _tables.Get<Pop>(PillInventory.HealingPillId).Name;
        }
        catch (KeyNotFoundException)
        {
            return null;
        }
    }

    private void ShowAgain()
    {
        _shownPills = -1;
        if (card is { ActiveSelf: true })
            FillCard();
        if (_lostShown)
            ShowLost();
        _winShown?.Invoke();
    }

    public void HideCard() => card?.SetActive(false);

    /// <summary>开战: the stage's enemy, drawn as its body, then the battle as the fight button started it before.</summary>
    public void StartFight()
    {
        if (entry is null || turns is null || entry.Busy)
            return;
        var count = EnemyCount;
        _fightingStage = Stage;
        _enemyId = BattleStage.EnemyAt(_fightingStage, count);
        turns.enemyId = _enemyId;
        if (LookOf(_enemyId) is { } look)
        {
            var rig = FightFigures.ForEnemy(look);
            foreach (var figure in enemyFigures)
                figure.ShowRig(rig);
        }
        card?.SetActive(false);
        _pills = _pillInventory.Count(PillInventory.HealingPillId);
        entry.Open();
        if (turns.playerTeam.Count > 0 && turns.enemyTeam.Count > 0)
        {
            _player = turns.playerTeam[0];
            _enemy = turns.enemyTeam[0];
        }
    }

    private EnemyLook? LookOf(int id)
    {
        try
        {
            var row = _tables.Get<Enemy>(id);
            return EnemyLook.Of(row.ID, row.Name, row.Type);
        }
        catch (KeyNotFoundException)
        {
            return null;
        }
    }

    private void Decided(TeamType dead)
    {
        if (dead == TeamType.敌人)
            Win();
        else
            Lost();
    }

    private void Lost()
    {
        _winShown = null;
        _lostShown = true;
        ShowLost();
        Host.Log.Info("战败对比：" + BattleLogLines.LossComparison(_player, _enemy).Replace('\n', '；'));
    }

    private void ShowLost()
    {
        var sides = BattleRules.Sides(_player, _enemy);
        for (var i = 0; i < sides.Length && i * 3 + 2 < compareCells.Length; i++)
        {
            var (mine, theirs, stronger) = sides[i];
            compareCells[i * 3].Text = _text[BattleRules.StatKeys[i]];
            compareCells[i * 3 + 1].Text = BattleRules.Number(mine);
            compareCells[i * 3 + 2].Text = BattleRules.Number(theirs) + (stronger ? " ↑" : "");
        }
        if (loseLine is not null)
            loseLine.Text = BattleRules.Advice(_player, _enemy, _text);
    }

    private void Win()
    {
        _lostShown = false;
        _winShown = null;
        var count = EnemyCount;
        var stage = _fightingStage;
        var reward = BattleStage.Reward(stage, count);
        var next = BattleStage.After(stage, count);
        CreateCoinJewlPower.Grant coins = default, jewels = default;
        LevelStep step = default;
        try
        {
            _progress.Commit(change =>
            {
                coins = CreateCoinJewlPower.Add(_progress, change, CurrentType.铜币, reward.Coins);
                if (reward.Jewels > 0)
                    jewels = CreateCoinJewlPower.Add(_progress, change, CurrentType.仙玉, reward.Jewels);
                step = PlayerLevel.Add(change, _rule, reward.Exp);
                change.SetInt(BattleStage.StageKey, next);
            });
        }
        catch (SaveFailedException e)
        {
            SaveError = e.PlayerMessage;
            Host.Log.Error($"stage {stage} reward was not stored: {e.Message}");
            if (winLine is not null)
            {
                _winShown = () => winLine.Text = e.MessageIn(_text);
                _winShown();
            }
            return;
        }
        SaveError = null;
        CreateCoinJewlPower.Credited(coins);
        if (reward.Jewels > 0)
            CreateCoinJewlPower.Credited(jewels);
        PlayerLevel.Applied(step);
        Host.Log.Info(WinLogLine(stage, reward));
        if (winLine is not null)
        {
            var head = BattleStage.IsBeyondLast(next, count) && !BattleStage.IsBeyondLast(stage, count)
                ? (Func<string>)(() => _text["battle.win.all"])
                : BattleStage.IsBeyondLast(stage, count) ? () => _text["battle.win.again"] : () => _text.Format("battle.win.next", stage, next);
            _winShown = () => winLine.Text = head() + "\n" + Paid(_text, reward);
            _winShown();
        }
    }

    /// <summary>回春丹: one from the pouch, stored before it heals; three tenths of the player's health.</summary>
    public void UsePill()
    {
        if (!_GAME_.isFighting)
            return;
        var taken = false;
        try
        {
            _progress.Commit(change => taken = _pillInventory.TryUse(change, PillInventory.HealingPillId));
        }
        catch (SaveFailedException e)
        {
            SaveError = e.PlayerMessage;
            Host.Log.Error($"pill was not used: {e.Message}");
            return;
        }
        _pills = _pillInventory.Count(PillInventory.HealingPillId);
        if (!taken)
            return;
        var heal = Math.Round((playerBar?.healMax ?? 0) * HealingShare);
        Host.Log.Info($"服用回春丹：回复 {heal}");
        EventManager.FireEvent("Bar" + nameof(TeamType.玩家), ["heal", heal]);
    }
}
