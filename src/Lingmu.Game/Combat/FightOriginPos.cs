using System.Numerics;

namespace Lingmu.Game.Combat;

/// <summary>Start positions (canvas) of the four units, restored at every battle setup.</summary>
public struct FightOriginPos
{
    public Vector2 playerPos;
    public Vector2 playerPetPos;
    public Vector2 enemyPos;
    public Vector2 enemyPetPos;
}
