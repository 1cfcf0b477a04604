namespace Lingmu.Engine.Animation;

/// <summary>A named keyframe animation of a rig, one pass lasting <see cref="Duration"/> seconds.</summary>
public sealed class SkeletonAnimation
{
    internal SkeletonAnimation(string name, float duration, Timeline[] timelines)
    {
        Name = name;
        Duration = duration;
        Timelines = timelines;
    }

    public string Name { get; }

    public float Duration { get; }

    public IReadOnlyList<Timeline> Timelines { get; }
}
