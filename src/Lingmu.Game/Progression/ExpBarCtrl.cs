using System.Numerics;
using Lingmu.Engine.Media;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Tweening;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Localization;
using Lingmu.Game.Settings;

namespace Lingmu.Game.Progression;

/// <summary>
/// The experience bar. It only shows what is stored already: each "addexp" replays the stored
/// gain on the bar under the same level rule. A gain that fills the bar runs it to full and plays
/// the six-second level-up; what lies beyond waits (<see cref="PendingGain"/>) and goes into the
/// next bar, which may fill and level up again, one level after another. Gains that overlap add
/// up: the held value moves at once and the animation follows.
/// </summary>
public sealed class ExpBarCtrl : Component, IEventListener
{
    private static readonly EventValue[] InitExp = ["initexp"];

    // The level-up's light: the cultivator's glow grows to about the figure, the bar turns gold, and
    // the window gets no more than a faint warm tint.
    private const float LightGrowth = 5f;
    private static readonly Color BarLit = new(1f, 0.86f, 0.45f);
    private static readonly Color ScreenGlow = new(1f, 0.9f, 0.6f, 0.12f);

    public Slider bar = null!;
    public Label text = null!;
    public Image effect = null!;
    public Label tip = null!;
    public LevelUpEffectGroup levelUpEffectGroup = null!;
    public int expMax;
    public int expCur;
    public bool initDone;

    private int _shown = -1;
    private int _barLevel;
    // Experience received but not yet on the bar: what lies beyond a bar that is levelling up.
    private int _pending;
    private LevelRule _rule = null!;
    private bool _levelingUp;
    private Tween _barTween;
    private Tween _tipTween;
    private Tween _lightTween;
    private Sequence _levelUp;
    private Vector2 _tipHome;
    private Vector2 _effectHome;
    private Vector2 _textTipHome;
    private Vector2 _lightScale;
    private Func<int> _getShown = null!;
    private Action<int> _setShown = null!;
    private Action _barDone = null!;
    private Action _tipDone = null!;
    private Action _lightDone = null!;
    private GameText _text = null!;
    private Action _showAgain = null!;

    /// <summary>True from the moment the bar is full until the level has advanced.</summary>
    public bool IsLevelingUp => _levelingUp;

    /// <summary>Experience received but not yet on the bar (beyond a bar that is levelling up).</summary>
    public int PendingGain => _pending;

    /// <summary>Nothing left to play: the bar shows what is stored.</summary>
    public bool IsIdle => !_levelingUp && _pending == 0 && !_barTween.IsActive;

    protected override void Awake()
    {
        _rule = LevelRule.From(new GameData.DataTableStore(Host.Services.Get<GameData.GameTables>()));
        _getShown = () => _shown;
        _setShown = ShowValue;
        _barDone = BarDone;
        _tipDone = () =>
        {
            tip.Transform.LocalPosition = _tipHome;
            tip.SceneObject.SetActive(false);
        };
        _lightDone = () => effect.Transform.LocalPosition = _effectHome;
        _text = Host.Services.Get<GameText>();
        _showAgain = ShowAgain;
        _text.Changed += _showAgain;
    }

    protected override void Start()
    {
        EventManager.RegisterEvent("ExpBar", this);
        _tipHome = tip.Transform.LocalPosition;
        _effectHome = effect.Transform.LocalPosition;
        _textTipHome = levelUpEffectGroup.textTip.Transform.LocalPosition;
        _lightScale = levelUpEffectGroup.light.Transform.LocalScale;
        tip.SceneObject.SetActive(false);
    }

    // The level and experience were stored with the gain: leaving mid level-up loses nothing.
    protected override void OnDestroy()
    {
        _text.Changed -= _showAgain;
        if (_levelUp.IsActive)
            _levelUp.Kill();
        EventManager.RemoveEvent("ExpBar", this);
    }

    protected override void Update()
    {
        if (initDone || _GAME_.PLAYER_EXP_LEVELUP == 0)
            return;
        initDone = true;
        EventManager.FireEvent("ExpBar", InitExp);
    }

    public void OnEvent(string eventName, EventValue[] data)
    {
        if (data.Length == 0 || data[0].Kind != EventValueKind.Text)
            return;
        switch (data[0].AsText())
        {
            case "initexp":
                Init();
                break;
            case "addexp" when data.Length > 1:
                AddExp(data[1].AsInt());
                break;
        }
    }

    // The bar takes the stored state (the start checked it against the tables).
    private void Init()
    {
        _barLevel = _GAME_.PLAYER_LEVEL_CUR;
        expMax = _GAME_.PLAYER_EXP_LEVELUP;
        // At a realm's peak the stored experience may lie beyond the bar: the text says how far.
        expCur = Math.Max(0, _GAME_.PLAYER_EXP_CUR);
        _pending = 0;
        if (_barTween.IsActive)
            _barTween.Kill();
        bar.SetRange(0, expMax);
        _shown = -1;
        ShowValue(expCur);
    }

    private void AddExp(int amount)
    {
        if (amount <= 0)
            return;
        _pending = (int)Math.Min((long)_pending + amount, int.MaxValue);
        ShowTipAndLight(amount);
        if (!_levelingUp)
            Advance();
    }

    // Plays what is pending on the bar, one level at a time: a gain that fills the bar runs it to
    // full and leaves the rest pending until the level-up has played; FinishLevelUp comes back here.
    private void Advance()
    {
        if (_pending <= 0)
            return;
        var room = _rule.IsPeak(_barLevel) ? int.MaxValue : expMax - expCur;
        int target;
        if (!_rule.IsPeak(_barLevel) && _barLevel < _rule.LevelMax && _pending >= room)
        {
            _pending -= room;
            target = expMax;
            _levelingUp = true;
        }
        else
        {
            // Past the peak the bar stays full and the text counts on; the highest level's bar stays full.
            target = _barLevel >= _rule.LevelMax ? Math.Min(expMax, expCur + _pending) : (int)Math.Min((long)expCur + _pending, int.MaxValue);
            _pending = 0;
        }
        expCur = target;
        if (_barTween.IsActive)
            _barTween.Kill();
        _barTween = Host.Tweens.To(_getShown, _setShown, target, 0.5f).SetLink(SceneObject).OnComplete(_barDone);
    }

    private void ShowTipAndLight(int amount)
    {
        if (_tipTween.IsActive)
            _tipTween.Kill();
        var tipTransform = tip.Transform;
        tipTransform.LocalPosition = _tipHome;
        tip.Text = _text.Format("exp.gain", amount);
        tip.SceneObject.SetActive(true);
        _tipTween = Host.Tweens.LocalMoveY(tipTransform, _tipHome.Y - 100f, 1f).SetEase(Ease.OutCirc).OnComplete(_tipDone);

        if (_lightTween.IsActive)
            _lightTween.Kill();
        var light = effect.Transform;
        light.LocalPosition = _effectHome;
        _lightTween = Host.Tweens.LocalMoveX(light, _effectHome.X + 1400f, 0.3f).OnComplete(_lightDone);
    }

    private void ShowValue(int value)
    {
        if (value == _shown)
            return;
        _shown = value;
        bar.Value = Math.Min(value, expMax);
        text.Text = _text.Format("exp.bar", value, expMax);
    }

    // A language switch writes the bar's text and a caption on screen again.
    private void ShowAgain()
    {
        if (_shown >= 0)
            text.Text = _text.Format("exp.bar", _shown, expMax);
        if (levelUpEffectGroup.caption is { } caption && caption.SceneObject.ActiveInHierarchy)
            caption.Text = _text[LevelUpCaption.Key];
    }

    private void BarDone()
    {
        var value = (int)bar.Value;
        Host.Log.Info($"bar value->{value}");
        Host.Log.Info($"{value}  --  {(int)bar.MaxValue}");
        if (_levelingUp)
            StartLevelUp();
    }

    private void StartLevelUp()
    {
        if (_levelUp.IsActive)
            return;
        _levelingUp = true;
        var g = levelUpEffectGroup;
        // The cultivator and the bar light up; the window is never washed white, and calm effects
        // leave out the shake, the rays and the flying caption.
        var calm = PlayerSettings.Calm(Host);
        var fill = bar.Fill;
        var fillColor = fill?.Color ?? Color.White;
        _levelUp = Host.Tweens.Sequence()
            .AppendCallback(() =>
            {
                g.obj.Interactable = false;
                if (!calm)
                {
                    Host.Tweens.PunchPosition(g.obj.Transform, new Vector2(10f, 10f), 5f, 5, 1f).SetEase(Ease.InQuart).SetId("PunchBtn");
                    g.lightGroup.SetActive(true);
                    for (var i = 0; i < g.lightGroup.ChildCount; i++)
                        g.lightGroup.GetChild(i).SetActive(true);
                }
                if (fill is not null)
                    Host.Tweens.ColorTo(fill, BarLit, 3f).SetId("LevelUpEffect");
            })
            .AppendInterval(3f)
            .AppendCallback(() =>
            {
                g.light.SceneObject.SetActive(true);
                g.light.Transform.LocalScale = _lightScale;
                Host.Tweens.Scale(g.light.Transform, _lightScale * LightGrowth, 2f).SetId("LevelUpEffect");
                g.screen.SceneObject.SetActive(true);
                Host.Tweens.ColorTo(g.screen, ScreenGlow, 1.5f).SetId("LevelUpEffect");
            })
            .AppendInterval(2f)
            .AppendCallback(() =>
            {
                g.lightGroup.SetActive(false);
                g.light.SceneObject.SetActive(false);
                Host.Tweens.ColorTo(g.screen, ScreenGlow.WithAlpha(0f), 0.5f).SetId("LevelUpEffect")
                    .OnComplete(() => g.screen.SceneObject.SetActive(false));
                if (fill is not null)
                    Host.Tweens.ColorTo(fill, fillColor, 0.5f).SetId("LevelUpEffect");
                var tipObject = g.textTip;
                // A bar never carries the player into a new realm: only the tribulation does.
                if (g.caption is { } caption)
                    caption.Text = _text[LevelUpCaption.Key];
                tipObject.Transform.LocalPosition = _textTipHome;
                tipObject.SetActive(true);
                // With calm effects the caption fades where it stands instead of rising.
                var fading = calm ? g.caption ?? tipObject.GetComponent<Label>() : null;
                var fadingColor = fading?.Color ?? Color.White;
                var shown = fading is null
                    ? Host.Tweens.LocalMoveY(tipObject.Transform, _textTipHome.Y - 50f, 1f)
                    : Host.Tweens.To(() => fading.Color.A, a => fading.Color = fading.Color.WithAlpha(a), 0f, 1f);
                shown.SetId("LevelUpEffect").OnComplete(() =>
                {
                    tipObject.Transform.LocalPosition = _textTipHome;
                    if (fading is not null)
                        fading.Color = fadingColor;
                    tipObject.SetActive(false);
                });
            })
            .AppendInterval(1f)
            .AppendCallback(FinishLevelUp)
            .SetId("LevelUpEffect");
    }

    private void FinishLevelUp()
    {
        var g = levelUpEffectGroup;
        _barLevel++;
        // The caption follows the bar, level by level, up to the stored level.
        EventManager.FireEvent("LevelCtrl", [_barLevel]);
        expCur = 0;
        expMax = _rule.RequirementAt(_barLevel);
        bar.SetRange(0, expMax);
        _shown = -1;
        ShowValue(0);
        g.levelUpEffect.SceneObject.SetActive(true);
        g.levelUpEffect.Enabled = true;
        g.obj.Interactable = true;
        _levelingUp = false;
        Advance();
        // The bar replays the stored gains; should it ever differ from the store, the store wins.
        if (!_levelingUp && (_barLevel != _GAME_.PLAYER_LEVEL_CUR || expCur != _GAME_.PLAYER_EXP_CUR))
        {
            Host.Log.Warning($"experience bar showed {_barLevel}/{expCur}, the store holds {_GAME_.PLAYER_LEVEL_CUR}/{_GAME_.PLAYER_EXP_CUR}; showing the store");
            Init();
        }
    }
}
