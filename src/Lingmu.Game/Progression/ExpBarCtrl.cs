using System.Globalization;
using System.Numerics;
using Lingmu.Engine.Media;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Tweening;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;

namespace Lingmu.Game.Progression;

/// <summary>
/// The experience bar. It only shows what is stored already: each "addexp" replays the stored
/// gain on the bar under the same level rule, so a gain that filled the bar (and was stored as a
/// level-up) plays the six-second level-up here, after which the bar restarts empty. A gain
/// arriving during the level-up waits and goes into the next bar. Gains that overlap add up: the
/// held value moves at once and the animation follows.
/// </summary>
public sealed class ExpBarCtrl : Component, IEventListener
{
    private static readonly EventValue[] InitExp = ["initexp"];
    private static readonly EventValue[] NoPayload = EventValue.None;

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
    private LevelState _afterLevelUp;
    private readonly Queue<int> _waiting = new();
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

    /// <summary>True from the moment the bar is full until the level has advanced.</summary>
    public bool IsLevelingUp => _levelingUp;

    /// <summary>Gains received during the level-up, waiting for the next bar.</summary>
    public int PendingGain => _waiting.Sum();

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
        expCur = Math.Clamp(_GAME_.PLAYER_EXP_CUR, 0, Math.Max(0, expMax));
        bar.SetRange(0, expMax);
        _shown = -1;
        ShowValue(expCur);
    }

    private void AddExp(int amount)
    {
        if (amount <= 0)
            return;
        if (_levelingUp)
        {
            _waiting.Enqueue(amount);
            return;
        }
        var step = _rule.Gain(new LevelState(_barLevel, expCur), amount);
        var target = step.LeveledUp ? expMax : step.After.Exp;
        expCur = target;
        if (_barTween.IsActive)
            _barTween.Kill();
        _barTween = Host.Tweens.To(_getShown, _setShown, target, 0.5f).SetLink(SceneObject).OnComplete(_barDone);
        if (step.LeveledUp)
        {
            _levelingUp = true;
            _afterLevelUp = step.After;
        }

        if (_tipTween.IsActive)
            _tipTween.Kill();
        var tipTransform = tip.Transform;
        tipTransform.LocalPosition = _tipHome;
        tip.Text = "修为 +" + amount.ToString(CultureInfo.InvariantCulture);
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
        bar.Value = value;
        text.Text = "修为：" + value.ToString(CultureInfo.InvariantCulture) + "/" + expMax.ToString(CultureInfo.InvariantCulture);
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
                tipObject.Transform.LocalPosition = _textTipHome;
                tipObject.SetActive(true);
                // With calm effects the caption fades where it stands instead of rising.
                var caption = calm ? tipObject.GetComponent<Label>() : null;
                var captionColor = caption?.Color ?? Color.White;
                var shown = caption is null
                    ? Host.Tweens.LocalMoveY(tipObject.Transform, _textTipHome.Y - 50f, 1f)
                    : Host.Tweens.To(() => caption.Color.A, a => caption.Color = caption.Color.WithAlpha(a), 0f, 1f);
                shown.SetId("LevelUpEffect").OnComplete(() =>
                {
                    tipObject.Transform.LocalPosition = _textTipHome;
                    if (caption is not null)
                        caption.Color = captionColor;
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
        EventManager.FireEvent("LevelCtrl", NoPayload);
        _barLevel = _afterLevelUp.Level;
        expCur = 0;
        expMax = _rule.RequirementAt(_barLevel);
        bar.SetRange(0, expMax);
        _shown = -1;
        ShowValue(0);
        g.levelUpEffect.SceneObject.SetActive(true);
        g.levelUpEffect.Enabled = true;
        g.obj.Interactable = true;
        _levelingUp = false;
        while (!_levelingUp && _waiting.Count > 0)
            AddExp(_waiting.Dequeue());
        // The bar replays the stored gains; should it ever differ from the store, the store wins.
        if (!_levelingUp && (_barLevel != _GAME_.PLAYER_LEVEL_CUR || expCur != _GAME_.PLAYER_EXP_CUR))
        {
            Host.Log.Warning($"experience bar showed {_barLevel}/{expCur}, the store holds {_GAME_.PLAYER_LEVEL_CUR}/{_GAME_.PLAYER_EXP_CUR}; showing the store");
            Init();
        }
    }
}
