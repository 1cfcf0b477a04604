using Lingmu.Engine.Scenes;

namespace Lingmu.Game.Combat;

/// <summary>The six scene objects of a battle: four units (each with its figure as first child) and the two defender spots.</summary>
public sealed class FightTeamObj
{
    public SceneObject player = null!;
    public SceneObject playerPet = null!;
    public SceneObject playerBeAttackPos = null!;
    public SceneObject enemy = null!;
    public SceneObject enemyPet = null!;
    public SceneObject enemyBeAttackPos = null!;
}
