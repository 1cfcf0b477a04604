using Lingmu.Engine.Scenes;

namespace Lingmu.Game.Progression;

/// <summary>The three lightning strikes and the smoke of a tribulation, each with a frame animation.</summary>
public sealed class DuJieEffect
{
    public SceneObject[] leidian = [];
    public SceneObject yanwu = null!;
}
