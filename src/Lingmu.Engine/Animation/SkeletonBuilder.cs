/*
 * Gathers the bones, parts and animations of a rig, then hands them over as a SkeletonData. The
 * adding calls check their own input and turn bone names into list indices at once, so a bone has
 * to be defined before a child, part or animation that uses it. Animation runs a callback on an
 * AnimationBuilder, which comes back here for IndexOf and Fault. Build itself checks only that
 * there is a bone.
 */
using System.Numerics;
using Lingmu.Engine.Media;

namespace Lingmu.Engine.Animation;

/// <summary>
/// Puts a rig together in reading order: bones (each after its parent), parts, animations.
/// <see cref="Build"/> checks it and names the rig, bone or animation at fault.
/// </summary>
public sealed class SkeletonBuilder(string name)
{
    private readonly List<BoneData> _bones = [];
    private readonly List<PartData> _parts = [];
    private readonly Dictionary<string, SkeletonAnimation> _animations = new(StringComparer.Ordinal);

    public string Name { get; } = name;

    public SkeletonBuilder Bone(string bone, string? parent, float x, float y, float rotation = 0f, float scaleX = 1f, float scaleY = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(bone);
        if (IndexOf(bone) >= 0)
            throw Fault($"bone '{bone}' is defined twice");
        // Stays -1 for a root. Otherwise the parent's index is smaller than the new bone's: "arm"
        // added second under "root" gets index 1 and parent 0. SkeletonFigure relies on this,
        // computing world matrices in one forward pass.
        var parentIndex = -1;
        if (parent is not null && (parentIndex = IndexOf(parent)) < 0)
            throw Fault($"bone '{bone}' names parent '{parent}', which is not defined before it");
        CheckFinite(bone, x, y, rotation, scaleX, scaleY);
        _bones.Add(new BoneData(_bones.Count, bone, parentIndex, new Vector2(x, y), rotation, new Vector2(scaleX, scaleY)));
        return this;
    }

    /// <summary>Adds a drawn part on a bone; parts draw in the order they are added, later ones on top.</summary>
    public SkeletonBuilder Part(string part, string bone, string artKey, Vector2 size, Vector2 pivot, Vector2 offset = default, float rotation = 0f, Color? tint = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(part);
        ArgumentException.ThrowIfNullOrEmpty(artKey);
        var index = IndexOf(bone);
        if (index < 0)
            throw Fault($"part '{part}' sits on bone '{bone}', which is not defined");
        // The negated test refuses NaN along with zero and negative sizes; infinity passes it, so
        // it is tested separately.
        if (!(size.X > 0 && size.Y > 0) || float.IsInfinity(size.X) || float.IsInfinity(size.Y))
            throw Fault($"part '{part}' needs a positive size, not {size}");
        CheckFinite(part, pivot.X, pivot.Y, offset.X, offset.Y, rotation);
        _parts.Add(new PartData(part, index, artKey, size, pivot, offset, rotation, tint ?? Color.White));
        return this;
    }

    public SkeletonBuilder Animation(string animation, float duration, Action<AnimationBuilder> keys)
    {
        ArgumentException.ThrowIfNullOrEmpty(animation);
        ArgumentNullException.ThrowIfNull(keys);
        if (_animations.ContainsKey(animation))
            throw Fault($"animation '{animation}' is defined twice");
        // Advancing a looping animation subtracts the length for each pass and may take a
        // remainder by it, so it must be finite and above zero.
        if (!(duration > 0) || float.IsInfinity(duration))
            throw Fault($"animation '{animation}' needs a positive length, not {duration}");
        var builder = new AnimationBuilder(this, animation, duration);
        keys(builder);
        // Registered only after the callback returns; if the callback throws, the rig gains no
        // animation and the name stays free.
        _animations.Add(animation, new SkeletonAnimation(animation, duration, builder.Timelines()));
        return this;
    }

    public SkeletonData Build()
    {
        if (_bones.Count == 0)
            throw Fault("a rig needs at least one bone");
        // The lists and the dictionary are copied, so adding to this builder later leaves the
        // built rig unchanged.
        return new SkeletonData(Name, [.. _bones], [.. _parts], new Dictionary<string, SkeletonAnimation>(_animations, StringComparer.Ordinal));
    }

    /// <summary>
    /// Exact, case-sensitive match; -1 when absent, which callers turn into their own message.
    /// Bones are only ever appended, so an index stays valid.
    /// </summary>
    internal int IndexOf(string bone)
    {
        for (var i = 0; i < _bones.Count; i++)
            if (_bones[i].Name == bone)
                return i;
        return -1;
    }

    /// <summary>
    /// Returned, not thrown, so that the throw stands at the failing check.
    /// </summary>
    internal ArgumentException Fault(string message) => new($"rig '{Name}': {message}");

    /// <summary>
    /// Only NaN and the infinities fail; zero and negative values pass, so a bone may have a scale
    /// of -1.
    /// </summary>
    private void CheckFinite(string what, params ReadOnlySpan<float> values)
    {
        foreach (var v in values)
            if (!float.IsFinite(v))
                throw Fault($"'{what}' has a value that is not a finite number");
    }
}
