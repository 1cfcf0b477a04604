using Lingmu.Engine.Scenes;
using Lingmu.Game.Core;
using Lingmu.Game.Model;

namespace Lingmu.Game.Combat;

/// <summary>The result screen: the first death of a battle ends it and shows the win or lose panel.</summary>
public sealed class Result : Component, IEventListener
{
    public SceneObject? winResult;
    public SceneObject? loseResult;
    public SceneObject? bg;

    /// <summary>The battle was decided: the side that died. Raised once per battle, after the panels show.</summary>
    public event Action<TeamType>? Decided;

    protected override void Start()
    {
        EventManager.RegisterEvent("Result", this);
        bg?.SetActive(false);
        winResult?.SetActive(false);
        loseResult?.SetActive(false);
    }

    public void OnEvent(string eventName, EventValue[] data)
    {
        if (!_GAME_.isFighting || data.Length == 0)
            return;
        Host.Tweens.Kill(TurnHandle.AttackId);
        _GAME_.isFighting = false;
        _GAME_.isOldFighting = false;
        bg?.SetActive(true);
        var lost = data[0].AsEnum<TeamType>() == TeamType.玩家;
        Host.Log.Info(lost ? "战斗失败." : "战斗胜利！");
        (lost ? loseResult : winResult)?.SetActive(true);
        Decided?.Invoke(lost ? TeamType.玩家 : TeamType.敌人);
    }

    /// <summary>Hides the panels again (the player leaves the result screen).</summary>
    public void Hide()
    {
        bg?.SetActive(false);
        winResult?.SetActive(false);
        loseResult?.SetActive(false);
    }
}
