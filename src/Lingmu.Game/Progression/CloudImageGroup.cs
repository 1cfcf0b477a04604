using System.Numerics;
using Lingmu.Engine.Scenes;

namespace Lingmu.Game.Progression;

/// <summary>One tribulation cloud and where it starts.</summary>
public sealed class CloudImageGroup
{
    public SceneObject cloud = null!;
    public Vector2 originPos;
}
