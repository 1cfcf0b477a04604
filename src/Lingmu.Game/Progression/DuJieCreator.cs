using System.Numerics;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Tweening;
using Lingmu.Game.Core;
using Lingmu.Game.Effects;
using Lingmu.Game.Settings;

namespace Lingmu.Game.Progression;

/// <summary>
/// The tribulation: two clouds close in from the sides and part while the tribulation screen
/// shows, then three lightning strikes fall a second apart, each with smoke and thunder. A request
/// while one runs is dropped.
/// </summary>
public sealed class DuJieCreator : Component, IEventListener
{
    /// <summary>
    /// A cloud step of v moves v times this many units per second of game time, so the clouds
    /// cover the same distance at any frame rate (about 410 units closing, 600 parting).
    /// </summary>
    public const float StepRate = 24f;

    private static readonly EventValue[] StartSound = ["play", "_effect_start_life_up"];
    private static readonly EventValue[] ThunderSound = ["play", "_effect_life_up"];

    public CloudImageGroup cloudLeft = new();
    public CloudImageGroup cloudRight = new();
    public DuJieEffect dujie = new();
    public SceneObject ui = null!;
    public bool dujiezhong;

    /// <summary>Optional: the cultivator the lightning strikes; the bolts and the smoke are aimed at it when a scene starts.</summary>
    public Transform? target;

    /// <summary>Raised when the last strike has fallen and the scene closed.</summary>
    public event Action? Ended;

    private int _v;

    protected override void Start() => EventManager.RegisterEvent("DuJie", this);

    protected override void OnDestroy() => EventManager.RemoveEvent("DuJie", this);

    public void OnEvent(string eventName, EventValue[] data)
    {
        if (dujiezhong)
            return;
        dujiezhong = true;
        AimAtTarget();
        PlaceClouds();
        cloudLeft.cloud.SetActive(true);
        cloudRight.cloud.SetActive(true);
        _v = 0;
        Host.Tweens.To(() => _v, v => { _v = v; Drift(v); }, 23, 1.5f)
            .SetEase(Ease.Linear)
            .SetId("DuJIeStartEffect")
            .OnStart(() =>
            {
                Host.Log.Info("渡劫云初始化");
                EventManager.FireEvent("AudioSource", StartSound);
                PlaceClouds();
            })
            .OnComplete(Part);
    }

    private void Part()
    {
        _v = 0;
        Host.Tweens.To(() => _v, v => { _v = v; Drift(-v); }, 100, 0.5f)
            .SetEase(Ease.Linear)
            .SetDelay(0.5f)
            .SetId("DuJieEndEffect")
            .OnStart(() => ui.SetActive(true))
            .OnComplete(() =>
            {
                Strikes();
                Host.Tweens.Kill("DuJIeStartEffect");
                Host.Tweens.Kill("DuJieEndEffect");
            });
    }

    private void Strikes()
    {
        var sequence = Host.Tweens.Sequence();
        for (var i = 0; i < dujie.leidian.Length; i++)
        {
            var bolt = dujie.leidian[i];
            if (i > 0)
                sequence.AppendInterval(1f);
            sequence.AppendCallback(() =>
            {
                // Calm effects: the smoke and the thunder without the lightning's flash.
                if (!PlayerSettings.Calm(Host))
                    Play(bolt);
                Play(dujie.yanwu);
                EventManager.FireEvent("AudioSource", ThunderSound);
            });
        }
        sequence.AppendInterval(1f).AppendCallback(() =>
        {
            ui.SetActive(false);
            cloudLeft.cloud.SetActive(false);
            cloudRight.cloud.SetActive(false);
            dujiezhong = false;
            Host.Log.Info("渡劫成功！");
            Ended?.Invoke();
        });
    }

    private static void Play(SceneObject obj)
    {
        obj.SetActive(true);
        if (obj.GetComponent<PlayPic>() is { } pic)
            pic.Enabled = true;
    }

    // The bolts fall on the figure, a little apart, with their feet at its head; the smoke rises at its feet.
    private void AimAtTarget()
    {
        if (target is null)
            return;
        var at = target.LocalPosition - ui.Transform.LocalPosition;
        float[] spread = [-40f, 40f, 0f];
        for (var i = 0; i < dujie.leidian.Length; i++)
        {
            var bolt = dujie.leidian[i].Transform;
            bolt.LocalPosition = new Vector2(at.X + spread[i % spread.Length], at.Y - bolt.Size.Y / 2f + 40f);
        }
        if (dujie.yanwu is { } smoke)
            smoke.Transform.LocalPosition = at + new Vector2(0f, 120f);
    }

    // Left moves right by v, right moves left by v, scaled by the frame's time.
    private void Drift(int v)
    {
        var step = v * Host.Time.DeltaTime * StepRate;
        cloudLeft.cloud.Transform.LocalPosition += new Vector2(step, 0f);
        cloudRight.cloud.Transform.LocalPosition -= new Vector2(step, 0f);
    }

    private void PlaceClouds()
    {
        cloudLeft.cloud.Transform.LocalPosition = cloudLeft.originPos;
        cloudRight.cloud.Transform.LocalPosition = cloudRight.originPos;
    }
}
