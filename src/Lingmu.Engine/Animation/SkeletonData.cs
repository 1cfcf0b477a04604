namespace Lingmu.Engine.Animation;

/// <summary>
/// A rig: bones (parents first), the parts drawn on them in back-to-front order, and its named
/// animations. Read-only once built, so one rig serves any number of figures.
/// </summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, SkeletonAnimation> _animations;

    internal SkeletonData(string name, BoneData[] bones, PartData[] parts, Dictionary<string, SkeletonAnimation> animations)
    {
        Name = name;
        Bones = bones;
        Parts = parts;
        _animations = animations;
    }

    public string Name { get; }

    public IReadOnlyList<BoneData> Bones { get; }

    public IReadOnlyList<PartData> Parts { get; }

    public IEnumerable<string> AnimationNames => _animations.Keys;

    public SkeletonAnimation? FindAnimation(string name) => _animations.GetValueOrDefault(name);

    public SkeletonAnimation GetAnimation(string name) =>
        FindAnimation(name) ?? throw new KeyNotFoundException($"rig '{Name}' has no animation '{name}'");
}
