using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Localization;

namespace Lingmu.Game.Combat;

/// <summary>
/// The control that opens a battle and leaves it: the fight button sets the battle up, switches
/// to the battle music and shows the start banner (whose end raises the fight flag); the leave
/// button of the result screen closes the battle view. While a battle view is open the fight
/// button does nothing, so two battles never run at once. With a stage the fight button shows the
/// stage's card first, whose 开战 opens the battle.
/// </summary>
public sealed class FightEntry : Component
{
    private static readonly EventValue[] FightMusic = ["play", "fight_bgm"];
    private static readonly EventValue[] MainMusic = ["play", "main_bgm"];

    public Button? fightButton;
    public Button? leaveButton;
    public SceneObject? fightArea;
    public SceneObject? startTip;
    public Result? result;
    public Label? enemyName;
    public StageBattle? stage;

    private Action _open = null!;
    private Action _leave = null!;
    private GameText _text = null!;
    private Action _showName = null!;
    private string? _enemy;

    /// <summary>A battle is set up, starting, running or showing its result.</summary>
    public bool Busy => _GAME_.isFighting || fightArea is { ActiveSelf: true } || startTip is { ActiveSelf: true };

    protected override void Awake()
    {
        _open = Open;
        _leave = Leave;
        _text = Host.Services.Get<GameText>();
        _showName = ShowName;
        _text.Changed += _showName;
    }

    protected override void OnDestroy() => _text.Changed -= _showName;

    private void ShowName()
    {
        if (enemyName is not null && _enemy is not null)
            enemyName.Text = StageBattle.EnemyName(_text, _enemy);
    }

    protected override void Start()
    {
        fightButton?.AddListener(stage is null ? _open : stage.ShowCard);
        leaveButton?.AddListener(_leave);
    }

    protected override void Update()
    {
        if (fightButton is not null)
            fightButton.Interactable = !Busy;
        if (leaveButton is not null)
            leaveButton.Interactable = !_GAME_.isFighting;
    }

    public void Open()
    {
        if (Busy)
        {
            Host.Log.Warning("战斗尚未结束.");
            return;
        }
        result?.Hide();
        EventManager.FireEvent("AudioSource", FightMusic);
        EventManager.FireEvent("TurnHandle", EventValue.None);
        if (enemyName is not null && TurnHandle._instance is { enemyTeam.Count: > 0 } turns)
        {
            _enemy = turns.enemyTeam[0]._name ?? "";
            ShowName();
        }
        startTip?.SetActive(true);
    }

    public void Leave()
    {
        if (_GAME_.isFighting)
            return;
        result?.Hide();
        fightArea?.SetActive(false);
        EventManager.FireEvent("AudioSource", MainMusic);
    }
}
