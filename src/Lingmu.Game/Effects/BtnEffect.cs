/*
 * Scales a button's transform down on press and back on release, and fires a click sound event on
 * press. Start records the resting scale and subscribes the handlers, which both go through
 * ScaleTo. When Start finds no button, nothing is subscribed and the other callbacks return early.
 */
using System.Numerics;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Tweening;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;

namespace Lingmu.Game.Effects;

/// <summary>A button that shrinks while held and clicks when pressed.</summary>
public sealed class BtnEffect : Component
{
    private static readonly EventValue[] ClickSound = ["play", "click"];

    public float value = 0.9f;
    public float transitionDuration = 0.1f;
    public Vector3 originalScale;
    public Vector3 pressedScale;

    private Button? _button;
    private Tween _tween;

    protected override void Start()
    {
        var scale = Transform.LocalScale;
        originalScale = new Vector3(scale, 1f);
        // Computed once: a resting scale of 2 with value 0.9 presses to 1.8, and later changes to
        // value don't reach it.
        pressedScale = originalScale * value;
        _button = GetComponent<Button>();
        if (_button is null)
            return;
        _button.Pressed += OnPress;
        _button.Released += OnRelease;
    }

    protected override void OnDisable()
    {
        // A button hidden mid-press comes back at its own size.
        if (_button is null)
            return;
        _tween.Kill();
        Transform.LocalScale = new Vector2(originalScale.X, originalScale.Y);
    }

    protected override void OnDestroy()
    {
        if (_button is null)
            return;
        _button.Pressed -= OnPress;
        _button.Released -= OnRelease;
    }

    private void OnPress()
    {
        ScaleTo(pressedScale);
        EventManager.FireEvent("AudioSource", ClickSound);
    }

    private void OnRelease() => ScaleTo(originalScale);

    private void ScaleTo(Vector3 target)
    {
        // Stops the press tween on a quick release, so two tweens don't pull the same scale.
        _tween.Kill();
        _tween = Host.Tweens.Scale(Transform, new Vector2(target.X, target.Y), transitionDuration).SetLink(SceneObject);
    }
}
