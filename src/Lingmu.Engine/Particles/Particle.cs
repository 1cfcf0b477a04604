using System.Numerics;

namespace Lingmu.Engine.Particles;

/// <summary>One spark in flight, on a curve from where it was emitted to the effect's target.</summary>
public struct Particle
{
    /// <summary>Current canvas position (centre).</summary>
    public Vector2 Position;
    public Vector2 Start;
    public Vector2 Control;
    /// <summary>0 at emission, 1 on arrival.</summary>
    public float Progress;
    public float Duration;
    public float Size;
    public float Rotation;
    public float Spin;
}
