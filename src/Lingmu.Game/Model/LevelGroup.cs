/*
 * Wraps a level number as a value type, copied on assignment.
 */
namespace Lingmu.Game.Model;

public struct LevelGroup
{
    public int level;
}
