using System.Numerics;
using Lingmu.Engine.Media;

namespace Lingmu.Engine.Animation;

/// <summary>
/// A drawn piece of a figure (body, head, a limb, a weapon) that follows one bone. The renderer
/// paints the picture named by <see cref="ArtKey"/> into a rectangle of <see cref="Size"/> whose
/// <see cref="Pivot"/> sits on the bone's origin moved by <see cref="Offset"/>.
/// </summary>
public sealed class PartData
{
    internal PartData(string name, int bone, string artKey, Vector2 size, Vector2 pivot, Vector2 offset, float rotation, Color tint)
    {
        Name = name;
        Bone = bone;
        ArtKey = artKey;
        Size = size;
        Pivot = pivot;
        Offset = offset;
        Rotation = rotation;
        Tint = tint;
    }

    public string Name { get; }

    public int Bone { get; }

    public string ArtKey { get; }

    public Vector2 Size { get; }

    /// <summary>The point of the rectangle (0,0 top left to 1,1 bottom right) fixed to the bone.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Where the pivot sits in the bone's space.</summary>
    public Vector2 Offset { get; }

    /// <summary>Clockwise degrees relative to the bone.</summary>
    public float Rotation { get; }

    public Color Tint { get; }
}
