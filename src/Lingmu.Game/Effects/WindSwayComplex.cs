using System.Numerics;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Tweening;
using Lingmu.Game.Core;

namespace Lingmu.Game.Effects;

/// <summary>
/// Sways in the wind without end: a slow swing right and back, and a bob down the canvas and back
/// twice as fast, both eased in and out.
/// </summary>
public sealed class WindSwayComplex : Component
{
    public float swayDistanceX = 1f;
    public float swayDistanceY = 0.5f;
    public float swayDuration = 2f;
    public Vector3 initialPosition;

    protected override void Start()
    {
        var p = Transform.Position;
        initialPosition = new Vector3(p, 0f);
        var tweens = Host.Tweens;
        tweens.MoveX(Transform, initialPosition.X + swayDistanceX, swayDuration)
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetLink(SceneObject);
        tweens.MoveY(Transform, initialPosition.Y + swayDistanceY, swayDuration / 2f)
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetLink(SceneObject);
        EventManager.Init();
    }
}
