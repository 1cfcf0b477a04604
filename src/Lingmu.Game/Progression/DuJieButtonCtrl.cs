using System.Globalization;
using GameData;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Equipment;
using Lingmu.Game.Localization;
using Lingmu.Game.Persistence;

namespace Lingmu.Game.Progression;

/// <summary>
/// The 渡劫 button. The tribulation is possible only when it is due (<see cref="LevelRule.IsTribulationDue"/>:
/// the last level of a realm with a full bar); otherwise the button says when ("10级可渡劫",
/// "修满可渡劫"). Pressed when due, the realm change and its lasting bonus (<see cref="RealmBonus"/>)
/// are stored in one change before anything plays, so a crash during the scene keeps them; then
/// the lightning falls on the cultivator and the end shows the outcome and the gain. A kept 破境丹
/// is taken in that change, and the tribulation's bonus counts twice.
/// </summary>
public sealed class DuJieButtonCtrl : Component
{
    private static readonly EventValue[] InitExp = ["initexp"];

    public Button button = null!;
    public Label caption = null!;
    public DuJieCreator creator = null!;
    public ExpBarCtrl? expBar;

    /// <summary>The result: panel, its three lines and the button that closes it.</summary>
    public SceneObject resultPanel = null!;
    public Label resultTitle = null!;
    public Label resultText = null!;
    public Label resultBonus = null!;

    /// <summary>Optional: the line that says a 破境丹 doubled the gain, shown only then.</summary>
    public Label? resultPill;
    public Button resultClose = null!;

    /// <summary>Optional: why a tribulation was not stored ("保存失败：…").</summary>
    public Label? note;

    private LevelRule _rule = null!;
    private PlayerProgress _progress = null!;
    private LevelState _shownFor = new(-1, -1);
    private bool _shownDue;
    private Outcome? _outcome;
    // What the result panel and the note show, written again on a language switch.
    private Outcome? _shownOutcome;
    private SaveFailedException? _shownFailure;
    private GameText _text = null!;
    private Action _showAgain = null!;

    /// <summary>What the button says now.</summary>
    public string Caption => caption.Text;

    /// <summary>Whether the button works now, as last shown.</summary>
    public bool IsDueNow => _shownDue;

    protected override void Awake()
    {
        _rule = LevelRule.From(new DataTableStore(Host.Services.Get<GameTables>()));
        _progress = Host.Services.Get<PlayerProgress>();
        _text = Host.Services.Get<GameText>();
        _showAgain = ShowAgain;
        _text.Changed += _showAgain;
    }

    protected override void Start()
    {
        // "10级可渡劫" fits the button on one line; longer words (English) take a second.
        caption.Wrap = true;
        button.AddListener(Press);
        resultClose.AddListener(() => resultPanel.SetActive(false));
        creator.Ended += ShowOutcome;
        resultPanel.SetActive(false);
    }

    protected override void OnDestroy()
    {
        _text.Changed -= _showAgain;
        creator.Ended -= ShowOutcome;
    }

    protected override void Update()
    {
        var state = PlayerLevel.Current;
        var due = IsDue(state);
        if (state == _shownFor && due == _shownDue)
            return;
        _shownFor = state;
        _shownDue = due;
        caption.Text = WhenText(_rule, state, _text);
        caption.FontSize = due ? 32f : 28f;
    }

    /// <summary><see cref="WhenText"/> as the log writes it, in Chinese.</summary>
    public static string WhenLogLine(LevelRule rule, LevelState state)
    {
        if (rule.IsTribulationDue(state))
            return "渡劫";
        if (rule.IsPeak(state.Level))
            return "修满可渡劫";
        return rule.PeakAtOrAbove(state.Level) is { } peak ? peak.ToString(CultureInfo.InvariantCulture) + "级可渡劫" : "已至巅峰";
    }

    /// <summary>"渡劫" when due, in the current language; else when it will be: "10级可渡劫", "修满可渡劫", or "已至巅峰" past the last realm.</summary>
    public static string WhenText(LevelRule rule, LevelState state, GameText text)
    {
        if (rule.IsTribulationDue(state))
            return text["dujie.due"];
        if (rule.IsPeak(state.Level))
            return text["dujie.when_full"];
        return rule.PeakAtOrAbove(state.Level) is { } peak ? text.Format("dujie.when_level", peak) : text["dujie.peak"];
    }

    private void ShowAgain()
    {
        _shownFor = new LevelState(-1, -1);
        if (_shownOutcome is { } outcome)
            WriteOutcome(outcome);
        if (_shownFailure is not null && note is not null)
            note.Text = _shownFailure.MessageIn(_text);
    }

    // The bar must show what is stored before the level moves under it.
    private bool IsDue(LevelState state) => _rule.IsTribulationDue(state) && (expBar is null || expBar.IsIdle);

    public void Press()
    {
        if (creator.dujiezhong || resultPanel.ActiveSelf)
            return;
        var state = PlayerLevel.Current;
        if (!IsDue(state))
        {
            Host.Log.Info("渡劫未至：" + WhenLogLine(_rule, state));
            return;
        }
        var step = _rule.Tribulate(state);
        var realms = (PlayerData.instance?.realmsPassed ?? RealmBonus.Read(_progress, _rule, state.Level)) + 1;
        var doubledBefore = PlayerData.instance?.realmsDoubled ?? RealmBonus.ReadDoubled(_progress, realms - 1);
        var pills = new Shop.PillInventory(_progress);
        var withPill = false;
        try
        {
            _progress.Commit(change =>
            {
                PlayerLevel.Write(change, step.After, step.Requirement, step.Realm);
                change.SetInt(RealmBonus.Key, realms);
                withPill = pills.TryUse(change, Shop.PillInventory.BreakthroughPillId);
                if (withPill)
                    change.SetInt(RealmBonus.DoubledKey, doubledBefore + 1);
            });
        }
        catch (SaveFailedException e)
        {
            if (note is not null)
            {
                _shownFailure = e;
                note.Text = e.MessageIn(_text);
                note.SceneObject.SetActive(true);
            }
            return;
        }
        _shownFailure = null;
        note?.SceneObject.SetActive(false);
        _GAME_.PLAYER_LEVEL_CUR = step.After.Level;
        _GAME_.PLAYER_EXP_CUR = step.After.Exp;
        _GAME_.PLAYER_EXP_LEVELUP = step.Requirement;
        _GAME_.PLAYER_CULTIVATION_CUR = step.Realm;
        var outcome = new Outcome(step, new StatBonus(realms, doubledBefore + (withPill ? 1 : 0)), withPill);
        if (PlayerData.instance is { } data)
        {
            data.realmsPassed = realms;
            data.realmsDoubled = outcome.Bonus.Doubled;
        }
        Host.Log.Info($"渡劫：{state.Level}级 → {step.After.Level}级·{step.Realm}期，境界加成 +{outcome.Bonus.RealmPercent}%" + (withPill ? "，服破境丹，本次加成翻倍" : ""));
        _outcome = outcome;
        EventManager.FireEvent("ExpBar", InitExp);
        // The caption and the stats follow the new level (the stats with the new bonus).
        EventManager.FireEvent("LevelCtrl", [step.After.Level]);
        EventManager.FireEvent("DuJie", EventValue.None);
    }

    private void ShowOutcome()
    {
        if (_outcome is not { } outcome)
            return;
        _outcome = null;
        WriteOutcome(outcome);
        resultPanel.SetActive(true);
        var step = outcome.Step;
        // The log keeps its Chinese words whatever the player reads.
        Host.Log.Info("渡劫结果：晋入" + step.Realm + "期 · " + step.After.Level.ToString(CultureInfo.InvariantCulture) + "级，基础属性 +"
            + RealmBonus.GainOf(outcome.WithPill).ToString(CultureInfo.InvariantCulture) + "%（累计 +" + outcome.Bonus.RealmPercent.ToString(CultureInfo.InvariantCulture) + "%）"
            + (outcome.WithPill ? "，破境丹加成翻倍" : ""));
    }

    private void WriteOutcome(Outcome outcome)
    {
        _shownOutcome = outcome;
        var step = outcome.Step;
        resultTitle.Text = _text["dujie.result.title"];
        resultText.Text = _text.Format("dujie.result.text", _text.Name(step.Realm), step.After.Level);
        resultBonus.Text = _text.Format("dujie.result.bonus", RealmBonus.GainOf(outcome.WithPill), outcome.Bonus.RealmPercent);
        if (resultPill is not null)
        {
            resultPill.Text = outcome.WithPill ? _text["dujie.result.pill"] : "";
            resultPill.SceneObject.SetActive(outcome.WithPill);
        }
    }

    // A tribulation passed: its step, the realm counts after it, and whether a 破境丹 doubled it.
    private readonly record struct Outcome(LevelStep Step, StatBonus Bonus, bool WithPill);
}
