using System.Numerics;
using Lingmu.Engine.Scenes;

namespace Lingmu.Engine.Ui;

/// <summary>
/// Lays its active children out in rows of <see cref="ConstraintCount"/> cells, left to right and
/// top to bottom from the top-left corner of its rectangle. Runs after the frame's updates, and only
/// when the children or the settings changed.
/// </summary>
public sealed class GridLayout : Component
{
    private int _constraintCount = 1;
    private int _laidOut = -1;
    private bool _dirty = true;

    /// <summary>Cells per row, at least 1.</summary>
    public int ConstraintCount
    {
        get => _constraintCount;
        set
        {
            _constraintCount = Math.Max(1, value);
            _dirty = true;
        }
    }

    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    /// <summary>Children are placed from here (top-left inset inside the rectangle).</summary>
    public Vector2 Padding { get; set; }

    public void SetDirty() => _dirty = true;

    /// <summary>Places the children now.</summary>
    public void Layout()
    {
        var size = Transform.Size;
        var origin = -size / 2f + Padding + CellSize / 2f;
        var index = 0;
        var children = SceneObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf)
                continue;
            var column = index % _constraintCount;
            var row = index / _constraintCount;
            child.Transform.LocalPosition = origin + new Vector2(column * (CellSize.X + Spacing.X), row * (CellSize.Y + Spacing.Y));
            index++;
        }
        _laidOut = ActiveChildCount();
        _dirty = false;
    }

    protected internal override void Start() => Layout();

    protected internal override void LateUpdate()
    {
        if (_dirty || ActiveChildCount() != _laidOut)
            Layout();
    }

    private int ActiveChildCount()
    {
        var n = 0;
        var children = SceneObject.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf)
                n++;
        return n;
    }
}
