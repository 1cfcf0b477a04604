using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;

namespace Lingmu.Game.Effects;

/// <summary>Sizes a grid's content to its number of rows: 200 units a row, 190 once that would pass 2800.</summary>
public sealed class ContentRow : Component
{
    public GridLayout? gridLayoutGroup;
    public int columnLimit;
    public SceneObject? content;
    public int itemCount;
    public int row;

    protected override void Start()
    {
        gridLayoutGroup ??= GetComponent<GridLayout>();
        if (gridLayoutGroup is null)
        {
            Host.Log.Warning($"ContentRow on '{Name}' has no grid");
            return;
        }
        columnLimit = gridLayoutGroup.ConstraintCount;
        SetContentHeight();
    }

    public void SetContentHeight()
    {
        var target = content ?? SceneObject;
        itemCount = target.ChildCount;
        var columns = Math.Max(1, columnLimit);
        row = (itemCount + columns - 1) / columns;
        var h = row * 200;
        if (h > 2800)
            h = row * 190;
        // The width follows the parent; only the height is the content's own.
        target.Transform.Size = new(target.Transform.Size.X, h);
        gridLayoutGroup?.SetDirty();
    }
}
