namespace Lingmu.Engine.Particles;

/// <summary>A number of particles emitted together, <see cref="Time"/> seconds after the effect plays.</summary>
public struct ParticleBurst
{
    public float Time;
    public int Count;
}
