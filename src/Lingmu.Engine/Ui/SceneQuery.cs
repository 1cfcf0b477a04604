using Lingmu.Engine.Scenes;

namespace Lingmu.Engine.Ui;

/// <summary>
/// Finds objects the way scripts name them: the first match in scene order (the active scene,
/// then the objects kept across loads), depth first, that is active in the hierarchy and whose
/// widgets (if any) are enabled and interactable. A name ending in '*' matches by prefix.
/// The script runner and the tests both find and press objects through here, as a player would.
/// </summary>
public static class SceneQuery
{
    public static SceneObject? FindUsable(SceneManager scenes, string name)
    {
        var prefix = name.EndsWith('*');
        var stem = prefix ? name[..^1] : name;
        return Search(scenes.Active, stem, prefix) ?? Search(scenes.Persistent, stem, prefix);
    }

    public static bool Matches(string objectName, string stem, bool prefix) =>
        prefix ? objectName.StartsWith(stem, StringComparison.Ordinal) : objectName == stem;

    /// <summary>True when every widget on the object is enabled and interactable (objects without widgets pass).</summary>
    public static bool WidgetsUsable(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is IPointerTarget target && (!c.Enabled || c.IsDestroyed || !target.Interactable))
                return false;
        }
        return true;
    }

    /// <summary>The widget a press on the object is meant for: its own, or the nearest ancestor's.</summary>
    public static IPointerTarget? NearestWidget(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
            foreach (var c in p.Components)
                if (c is IPointerTarget t && c.IsActiveAndEnabled)
                    return t;
        return null;
    }

    /// <summary>
    /// Queues a press and release at the object's centre on the host's pointer, dispatched at the
    /// start of the next frame, the way a player's click arrives.
    /// </summary>
    /// <returns>What the press will reach instead of the object's own widget, or null when it reaches it.</returns>
    public static string? QueueClick(PointerInput pointer, SceneObject target, bool down = true, bool up = true)
    {
        var centre = target.Transform.Position;
        var hit = pointer.HitTest(centre);
        var expected = NearestWidget(target);
        string? covered = null;
        if (expected is not null && hit?.Target != expected)
            covered = hit is { } h ? "'" + h.Object.Name + "'" : "nothing that takes presses";
        if (down)
            pointer.QueueDown(centre);
        if (up)
            pointer.QueueUp(centre);
        pointer.MoveTo(centre);
        return covered;
    }

    private static SceneObject? Search(Scene scene, string stem, bool prefix)
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
            if (Search(roots[i], stem, prefix) is { } found)
                return found;
        return null;
    }

    private static SceneObject? Search(SceneObject o, string stem, bool prefix)
    {
        // Children of an inactive object are inactive too, so the walk stops there.
        if (!o.ActiveSelf || o.IsDestroyed)
            return null;
        if (Matches(o.Name, stem, prefix) && WidgetsUsable(o))
            return o;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            if (Search(children[i], stem, prefix) is { } found)
                return found;
        return null;
    }
}
