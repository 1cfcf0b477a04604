using System.Numerics;

namespace Lingmu.Engine.Scenes;

/// <summary>
/// Placement of a scene object on the canvas. Positions are the centre of the object's rectangle
/// in canvas units, x right and y down; local values are relative to the parent's centre,
/// scaled and rotated by the parent.
/// </summary>
public sealed class Transform
{
    private readonly SceneObject _owner;

    internal Transform(SceneObject owner)
    {
        _owner = owner;
    }

    /// <summary>The object this transform places; tweens check it for destruction before writing.</summary>
    internal SceneObject Owner => _owner;

    public Vector2 LocalPosition { get; set; }

    public Vector2 LocalScale { get; set; } = Vector2.One;

    /// <summary>Clockwise rotation in degrees.</summary>
    public float LocalRotation { get; set; }

    /// <summary>Width and height of the object's rectangle before scaling.</summary>
    public Vector2 Size { get; set; }

    public Vector2 Position
    {
        get => _owner.Parent is { } p ? p.Transform.TransformPoint(LocalPosition) : LocalPosition;
        set => LocalPosition = _owner.Parent is { } p ? p.Transform.InverseTransformPoint(value) : value;
    }

    public Vector2 WorldScale => _owner.Parent is { } p ? p.Transform.WorldScale * LocalScale : LocalScale;

    public float WorldRotation => _owner.Parent is { } p ? p.Transform.WorldRotation + LocalRotation : LocalRotation;

    /// <summary>Size after every scale up the chain.</summary>
    public Vector2 WorldSize => Size * Vector2.Abs(WorldScale);

    /// <summary>Maps a point local to this object into canvas coordinates.</summary>
    public Vector2 TransformPoint(Vector2 local)
    {
        var scaled = local * WorldScale;
        var rotation = WorldRotation;
        if (rotation != 0f)
            scaled = Vector2.Transform(scaled, Matrix3x2.CreateRotation(rotation * MathF.PI / 180f));
        return Position + scaled;
    }

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        var d = world - Position;
        var rotation = WorldRotation;
        if (rotation != 0f)
            d = Vector2.Transform(d, Matrix3x2.CreateRotation(-rotation * MathF.PI / 180f));
        var s = WorldScale;
        return new Vector2(s.X == 0f ? 0f : d.X / s.X, s.Y == 0f ? 0f : d.Y / s.Y);
    }

    /// <summary>True when a canvas point lies inside the object's (unrotated) rectangle.</summary>
    public bool Contains(Vector2 world)
    {
        var half = WorldSize / 2f;
        var c = Position;
        return world.X >= c.X - half.X && world.X <= c.X + half.X && world.Y >= c.Y - half.Y && world.Y <= c.Y + half.Y;
    }

    internal void CopyFrom(Transform other)
    {
        LocalPosition = other.LocalPosition;
        LocalScale = other.LocalScale;
        LocalRotation = other.LocalRotation;
        Size = other.Size;
    }
}
