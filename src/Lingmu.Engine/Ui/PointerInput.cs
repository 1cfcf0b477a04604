using System.Numerics;
using Lingmu.Engine.Hosting;
using Lingmu.Engine.Scenes;

namespace Lingmu.Engine.Ui;

/// <summary>
/// Pointer presses in canvas coordinates, queued by the window (or a script) and dispatched at the
/// start of the next frame. A press goes to the topmost object under the point that catches
/// presses, and from there to the nearest widget on it or above it.
/// </summary>
public sealed class PointerInput
{
    private readonly GameHost _host;
    private readonly Queue<(bool Down, Vector2 Position)> _events = new();
    private IPointerTarget? _pressed;
    private SceneObject? _pressedObject;
    private Vector2 _pressedCentre;
    private Vector2 _pressedHalf;

    internal PointerInput(GameHost host)
    {
        _host = host;
    }

    public Vector2 Position { get; private set; }

    public void QueueDown(Vector2 canvasPosition) => _events.Enqueue((true, canvasPosition));

    public void QueueUp(Vector2 canvasPosition) => _events.Enqueue((false, canvasPosition));

    public void MoveTo(Vector2 canvasPosition) => Position = canvasPosition;

    /// <summary>A wheel turn over a list: the innermost visible scroll view at the point moves by <paramref name="units"/> (positive shows rows further up).</summary>
    /// <returns>Whether a list took it.</returns>
    public bool ScrollAt(Vector2 point, float units)
    {
        ScrollView? found = null;
        foreach (var o in _host.Scenes.AllObjects())
            if (o.ActiveInHierarchy && o.Transform.Contains(point) && o.GetComponent<ScrollView>() is { IsActiveAndEnabled: true, Scrollable: > 0f } view)
                found = view;
        found?.Scroll(units);
        return found is not null;
    }

    /// <summary>The topmost object at this point that catches presses (a widget or a picture that blocks them), or null.</summary>
    public SceneObject? TopAt(Vector2 point)
    {
        // Asked every few frames (hints, the cloud mark): a plain walk in drawing order, no iterators.
        SceneObject? top = null;
        TopIn(_host.Scenes.Active, point, ref top);
        TopIn(_host.Scenes.Persistent, point, ref top);
        return top;
    }

    private static void TopIn(Scene scene, Vector2 point, ref SceneObject? top)
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
            TopUnder(roots[i], point, ref top);
    }

    // Later in drawing order is on top; an inactive object hides its whole subtree.
    private static void TopUnder(SceneObject o, Vector2 point, ref SceneObject? top)
    {
        if (!o.ActiveSelf)
            return;
        if (o.Transform.Contains(point) && CatchesPointer(o))
            top = o;
        for (var i = 0; i < o.ChildCount; i++)
            TopUnder(o.GetChild(i), point, ref top);
    }

    /// <summary>The widget that would take a press at this point, with its object.</summary>
    public (IPointerTarget Target, SceneObject Object)? HitTest(Vector2 point)
    {
        var top = TopAt(point);
        for (var o = top; o is not null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is IPointerTarget t && c.IsActiveAndEnabled)
                    return t.Interactable ? (t, o) : null;
        return null;
    }

    internal void Dispatch()
    {
        while (_events.TryDequeue(out var e))
        {
            Position = e.Position;
            if (e.Down)
            {
                // A press whose release never came (the window lost it) ends before the next one begins,
                // so no widget stays held down.
                if (_pressed is { } stale)
                {
                    var staleObject = _pressedObject;
                    _pressed = null;
                    _pressedObject = null;
                    try { stale.OnPointerUp(false); }
                    catch (Exception ex) { Report(staleObject, ex); }
                }
                var hit = HitTest(e.Position);
                // A press on anything but a text input takes the keyboard from the focused one,
                // for the window's mouse and a script's click alike.
                if (hit?.Target is not TextInput)
                    foreach (var input in _host.Scenes.FindObjectsOfType<TextInput>(includeInactive: true))
                        input.Blur();
                _pressed = hit?.Target;
                _pressedObject = hit?.Object;
                if (hit is { Object: var pressed })
                {
                    _pressedCentre = pressed.Transform.Position;
                    _pressedHalf = pressed.Transform.WorldSize / 2f;
                }
                try { _pressed?.OnPointerDown(); }
                catch (Exception ex) { Report(_pressedObject, ex); }
            }
            else if (_pressed is { } target)
            {
                var released = _pressedObject;
                // A widget that shrinks while held (the press effect) still takes a release where it was pressed.
                var inside = released is { } po && po.ActiveInHierarchy && (po.Transform.Contains(e.Position) || InPressedRect(e.Position));
                _pressed = null;
                _pressedObject = null;
                try { target.OnPointerUp(inside); }
                catch (Exception ex) { Report(released, ex); }
            }
        }
    }

    private bool InPressedRect(Vector2 p) =>
        Math.Abs(p.X - _pressedCentre.X) <= _pressedHalf.X && Math.Abs(p.Y - _pressedCentre.Y) <= _pressedHalf.Y;

    // A failing click handler abandons that click only; the game goes on.
    private void Report(SceneObject? target, Exception e) =>
        _host.Log.Error($"pointer handler on '{target?.Name}' failed: {e}");

    private static bool CatchesPointer(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled)
                continue;
            if (c is IPointerTarget || c is Image { RaycastTarget: true })
                return true;
        }
        return false;
    }
}
