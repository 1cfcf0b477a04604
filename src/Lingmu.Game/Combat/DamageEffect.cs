/*
 * Tints a team's picture to damageColor over half a second and back over another half when
 * "Damage" plus its teamType is fired. A target must be set beforehand: each finished flash clears
 * it and disables the component.
 */
using Lingmu.Engine.Media;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Tweening;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Model;

namespace Lingmu.Game.Combat;

/// <summary>A one-time colour flash of a team's picture when it is hurt.</summary>
public sealed class DamageEffect : Component, IEventListener
{
    public const string StartId = "DamageColorStart";
    public const string EndId = "DamageColorEnd";

    public SceneObject? target;
    public Color damageColor = new(1f, 0.3f, 0.25f);
    public TeamType teamType;

    /// <summary>
    /// teamType becomes part of the event name here, so it has to be set before Start runs.
    /// </summary>
    protected override void Start() => EventManager.RegisterEvent("Damage" + teamType, this);

    protected override void OnDisable()
    {
        Host.Tweens.Kill(EndId);
        Host.Tweens.Kill(StartId);
    }

    public void OnEvent(string eventName, EventValue[] data)
    {
        if (target?.GetComponent<Image>() is not { } image)
            return;
        Host.Log.Info("执行受伤效果.1111");
        Host.Log.Info("执行受伤效果.");
        // Read before the first tween changes it, as the second half needs a colour to return to.
        var before = image.Color;
        Host.Tweens.ColorTo(image, damageColor, 0.5f).SetEase(Ease.Linear).SetId(StartId).OnComplete(() =>
            Host.Tweens.ColorTo(image, before, 0.5f).SetEase(Ease.Linear).SetId(EndId).OnComplete(() =>
            {
                target = null;
                Enabled = false;
            }));
    }
}
