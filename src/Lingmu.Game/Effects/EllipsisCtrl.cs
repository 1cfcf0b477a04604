using Lingmu.Engine.Scenes;
using Lingmu.Game.Model;

namespace Lingmu.Game.Effects;

/// <summary>
/// Folds and unfolds the children <see cref="startItemIndex"/> to <see cref="endItemIndex"/> of
/// <see cref="itemObj"/>, turning an arrow. The list starts folded.
/// </summary>
public sealed class EllipsisCtrl : Component
{
    public SceneObject? itemObj;
    public int startItemIndex;
    public int endItemIndex;
    public EllipsistViewType ellipsistViewType = EllipsistViewType.水平省略;
    public List<SceneObject> items = [];
    public bool isAllView = true;

    /// <summary>The arrow turned by <see cref="EllipsisIcon"/>; this object when not set.</summary>
    public SceneObject? arrow;

    protected override void Start()
    {
        Collect();
        ChangeView();
    }

    public void ChangeView()
    {
        isAllView = !isAllView;
        EllipsisIcon(isAllView);
        foreach (var item in items)
            item.SetActive(isAllView);
    }

    public void EllipsisIcon(bool value)
    {
        var t = (arrow ?? SceneObject).Transform;
        switch (ellipsistViewType)
        {
            case EllipsistViewType.水平省略: t.LocalRotation = value ? 0f : 180f; break;
            case EllipsistViewType.垂直省略: t.LocalRotation = value ? 180f : 0f; break;
        }
    }

    private void Collect()
    {
        items.Clear();
        if (itemObj is null)
            return;
        // Indices past the list are skipped rather than failing the whole fold.
        var last = Math.Min(endItemIndex, itemObj.ChildCount - 1);
        for (var i = Math.Max(0, startItemIndex); i <= last; i++)
            items.Add(itemObj.GetChild(i));
    }
}
