using System.Globalization;
using Lingmu.Engine.Scenes;
using Lingmu.Game.Model;

namespace Lingmu.Game.Combat;

/// <summary>A team's defender spot: the side it belongs to, the figure hit tips rise over, and the record attacks are scored against.</summary>
public sealed class MainFightUnit : Component
{
    public SceneObject? mainFightUnit;
    public TeamType teamType;
    public ItemParam itemParam;

    public void SetItemParam(ItemParam itemParam)
    {
        this.itemParam = itemParam;
        Host.Log.Info(string.Create(CultureInfo.InvariantCulture, $"检测敌我双方玩家的攻击力[2]：{itemParam._role_Type}->{itemParam._baseParam._base_atk}"));
    }
}
