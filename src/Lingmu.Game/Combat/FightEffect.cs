using System.Numerics;
using Lingmu.Engine.Scenes;
using Lingmu.Game.Core;
using Lingmu.Game.Model;

namespace Lingmu.Game.Combat;

/// <summary>The hit effect: moved over the struck team, and for a common hit its frame animation plays once.</summary>
public sealed class FightEffect : Component, IEventListener
{
    public static readonly Vector2 OverEnemy = new(60.5f, -5.7f);
    public static readonly Vector2 OverPlayer = new(-57.2f, -5.7f);

    public Effect effect = new();

    protected override void Start() => EventManager.RegisterEvent("FightEffect", this);

    public void OnEvent(string eventName, EventValue[] data)
    {
        if (data.Length < 2 || effect.commonAttack is not { } animation)
            return;
        var team = data[0].AsEnum<TeamType>();
        animation.Transform.LocalPosition = team == TeamType.敌人 ? OverEnemy : OverPlayer;
        if (data[1].Kind == EventValueKind.Text && data[1].AsText() == "common")
        {
            // The animation plays when it is switched on and switches itself off at the end.
            animation.Enabled = false;
            animation.Enabled = true;
        }
    }
}
