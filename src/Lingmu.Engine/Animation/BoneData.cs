using System.Numerics;

namespace Lingmu.Engine.Animation;

/// <summary>One bone of a rig at rest: placed relative to its parent, which always comes earlier in the rig.</summary>
public sealed class BoneData
{
    internal BoneData(int index, string name, int parent, Vector2 position, float rotation, Vector2 scale)
    {
        Index = index;
        Name = name;
        Parent = parent;
        Position = position;
        Rotation = rotation;
        Scale = scale;
    }

    public int Index { get; }

    public string Name { get; }

    /// <summary>Index of the parent bone, or -1 for a root.</summary>
    public int Parent { get; }

    /// <summary>Offset from the parent's origin, in the parent's space (canvas units, y down).</summary>
    public Vector2 Position { get; }

    /// <summary>Clockwise degrees relative to the parent.</summary>
    public float Rotation { get; }

    public Vector2 Scale { get; }
}
