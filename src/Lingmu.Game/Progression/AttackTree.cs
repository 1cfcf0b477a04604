using System.Numerics;
using Lingmu.Engine.Particles;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Localization;
using Lingmu.Game.Settings;

namespace Lingmu.Game.Progression;

/// <summary>
/// The strike loop: a click plays <see cref="count"/> strikes of three poses each, with a spark
/// burst, a hit sound and a shake of the tree per strike, then forges a piece. Clicks during a
/// sequence speed the whole game up by 1.5 each. Idle for <see cref="restDelay"/> seconds, the
/// figure takes its rest pose.
/// </summary>
public sealed class AttackTree : Component
{
    public const float SpeedStep = 1.5f;

    private static readonly EventValue[] HitSound = ["play", "_effect_hit_common_dao"];
    private static readonly EventValue[] GetWeapon = ["GetWeapon"];

    public SceneObject tree = null!;
    public Vector2 treeOriginPos;
    public Button clickBtn = null!;
    public SceneObject[] attackBehaviour = [];
    public SceneObject[] restBehaviour = [];
    public List<ParticleEffect> attackTreeEffectList = [];
    public float rate = 0.1f;
    public int count;
    public float restDelay = 3f;
    public float timer;
    public bool isAttacking;

    /// <summary>Optional caption of the strike button: shows the speed while striking.</summary>
    public Label? caption;

    private int curCount;
    private Action _start = null!;
    private Action _speedUp = null!;
    private Action _pose0 = null!;
    private Action _pose1 = null!;
    private Action _strike = null!;
    private Action _finish = null!;
    private Action[] _stopEffect = [];
    private string _idleCaption = "";
    private GameText _text = null!;
    private Action _showCaption = null!;
    private bool _spedUp;

    public float Rate
    {
        get => rate;
        set => rate = value;
    }

    public int Count
    {
        get => count;
        set => count = value;
    }

    protected override void Awake()
    {
        _start = StartSequence;
        _speedUp = SpeedUp;
        _pose0 = () => ShowPose(0);
        _pose1 = () => ShowPose(1);
        _strike = Strike;
        _finish = Finish;
        _text = Host.Services.Get<GameText>();
        _showCaption = ShowCaption;
        _text.Changed += _showCaption;
    }

    protected override void Start()
    {
        treeOriginPos = tree.Transform.LocalPosition;
        attackTreeEffectList.Clear();
        for (var i = 0; i < tree.ChildCount; i++)
        {
            var holder = tree.GetChild(i);
            if (holder.ChildCount == 0 || holder.GetChild(0).GetComponent<ParticleEffect>() is not { } effect)
                continue;
            effect.Stop();
            attackTreeEffectList.Add(effect);
        }
        _stopEffect = new Action[attackTreeEffectList.Count];
        for (var i = 0; i < _stopEffect.Length; i++)
        {
            var effect = attackTreeEffectList[i];
            _stopEffect[i] = () =>
            {
                effect.Stop();
                effect.SceneObject.SetActive(false);
            };
        }
        _idleCaption = caption?.Text ?? "";
        clickBtn.RemoveAllListeners();
        clickBtn.AddListener(_start);
    }

    // The time scale is global: a strike cut short by leaving the scene must not leave the game fast.
    protected override void OnDestroy()
    {
        _text.Changed -= _showCaption;
        if (!isAttacking)
            return;
        isAttacking = false;
        Host.Tweens.Kill("AttackTree");
        Host.Tweens.Kill("PunchTree");
        Host.Time.TimeScale = 1f;
    }

    protected override void Update()
    {
        if (isAttacking)
        {
            SetRest(false);
            timer = 0f;
            return;
        }
        timer += Host.Time.DeltaTime;
        if (timer >= restDelay)
        {
            timer = 0f;
            SetRest(true);
            for (var i = 0; i < attackBehaviour.Length; i++)
                attackBehaviour[i].SetActive(false);
        }
    }

    private void StartSequence()
    {
        if (count <= 0 || isAttacking)
            return;
        curCount = 0;
        isAttacking = true;
        clickBtn.RemoveAllListeners();
        clickBtn.AddListener(_speedUp);
        _spedUp = false;
        ShowCaption();
        Host.Tweens.Sequence()
            .AppendCallback(_pose0).AppendInterval(rate)
            .AppendCallback(_pose1).AppendInterval(rate)
            .AppendCallback(_strike).AppendInterval(rate)
            .SetLoops(count)
            .SetId("AttackTree")
            .OnComplete(_finish);
    }

    private void SpeedUp()
    {
        Host.Time.TimeScale += SpeedStep;
        _spedUp = true;
        ShowCaption();
    }

    private void Strike()
    {
        ShowPose(2);
        int index;
        if (curCount <= count)
            index = curCount++;
        else
            index = count;
        if ((uint)index < (uint)attackTreeEffectList.Count)
        {
            var effect = attackTreeEffectList[index];
            effect.SceneObject.SetActive(true);
            effect.Play();
            Host.Tweens.DelayedCall(0.2f, _stopEffect[index], ignoreTimeScale: true);
        }
        EventManager.FireEvent("AudioSource", HitSound);
        // Calm effects: the tree takes the blow without shaking.
        if (PlayerSettings.Calm(Host))
            return;
        var a = rate + 1f;
        Host.Tweens.PunchPosition(tree.Transform, new Vector2(10f * a, 3f * a), 5f * a, 5, rate).SetId("PunchTree");
    }

    private void Finish()
    {
        EventManager.FireEvent("CreateWeapon", EventValue.None);
        EventManager.FireEvent("UITip", GetWeapon);
        Host.Tweens.Kill("AttackTree");
        Host.Tweens.Kill("PunchTree");
        Host.Time.TimeScale = 1f;
        isAttacking = false;
        clickBtn.RemoveAllListeners();
        clickBtn.AddListener(_start);
        ShowCaption();
        ShowPose(0);
        tree.Transform.LocalPosition = treeOriginPos;
    }

    // While striking, the speed ("加速", then "加速 ×1.5"); idle, the scene's own caption (kept by
    // its key when it has one, so a language switch during a strike does not bring back the old words).
    private void ShowCaption()
    {
        if (caption is null)
            return;
        if (!isAttacking)
        {
            if (caption.GetComponent<LocalizedText>() is { } bound)
                bound.Show();
            else
                caption.Text = _idleCaption;
            return;
        }
        caption.Text = _spedUp ? _text.Format("strike.speed", Host.Time.TimeScale.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)) : _text["strike.speed_up"];
    }

    private void ShowPose(int pose)
    {
        for (var i = 0; i < attackBehaviour.Length; i++)
            attackBehaviour[i].SetActive(i == pose);
    }

    private void SetRest(bool shown)
    {
        if (restBehaviour.Length > 0 && restBehaviour[0].ActiveSelf != shown)
            restBehaviour[0].SetActive(shown);
    }
}
