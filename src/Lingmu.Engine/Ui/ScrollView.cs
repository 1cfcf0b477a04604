using System.Numerics;
using Lingmu.Engine.Scenes;

namespace Lingmu.Engine.Ui;

/// <summary>
/// A vertical list inside the object's rectangle (the viewport). <see cref="Content"/>'s children
/// are stacked top to bottom by their heights; the scroll position chooses which part shows, and
/// children not wholly inside the viewport are hidden, so nothing spills over the rest of the panel.
/// Layout runs when asked (<see cref="LayoutNow"/>), never by itself each frame.
/// </summary>
public sealed class ScrollView : Component
{
    private float _position;

    /// <summary>The container whose children are the rows.</summary>
    public SceneObject Content { get; set; } = null!;

    public float Spacing { get; set; } = 12f;

    public float Padding { get; set; } = 12f;

    /// <summary>Height of all rows with spacing and padding, after the last layout.</summary>
    public float ContentHeight { get; private set; }

    /// <summary>0 shows the bottom, 1 the top; setting it lays out again.</summary>
    public float VerticalNormalizedPosition
    {
        get => _position;
        set
        {
            _position = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            LayoutNow();
        }
    }

    /// <summary>How far the content reaches beyond the viewport (0 when it all fits).</summary>
    public float Scrollable => MathF.Max(0f, ContentHeight - Transform.Size.Y);

    /// <summary>Moves the view by canvas units (positive shows rows further up).</summary>
    public void Scroll(float units)
    {
        if (Scrollable > 0)
            VerticalNormalizedPosition = _position + units / Scrollable;
    }

    /// <summary>Stacks the rows and shows those wholly inside the viewport.</summary>
    public void LayoutNow()
    {
        if (Content is null)
            return;
        var view = Transform.Size;
        var children = Content.Children;
        var height = Padding;
        for (var i = 0; i < children.Count; i++)
            height += children[i].Transform.Size.Y + (i > 0 ? Spacing : 0f);
        ContentHeight = height + Padding;
        // Content top in viewport units (y grows downwards); at the bottom position the last row ends at the bottom.
        var top = -view.Y / 2f - (1f - _position) * Scrollable;
        var y = top + Padding;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var h = child.Transform.Size.Y;
            var centre = y + h / 2f;
            var x = child.Transform.LocalPosition.X;
            child.Transform.LocalPosition = new Vector2(x, centre);
            var inside = y >= -view.Y / 2f - 0.5f && y + h <= view.Y / 2f + 0.5f;
            if (child.ActiveSelf != inside)
                child.SetActive(inside);
            y += h + Spacing;
        }
    }
}
