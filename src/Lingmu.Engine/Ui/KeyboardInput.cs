using System.Numerics;
using Lingmu.Engine.Hosting;
using Lingmu.Engine.Scenes;

namespace Lingmu.Engine.Ui;

/// <summary>
/// Every named key the game understands goes through here, from the window's keyboard and from
/// scripts alike. A focused text input takes Enter (submit), Escape (let go), Tab and Backspace;
/// otherwise Tab and Shift+Tab move a focus over the controls a press could reach now (so only
/// those of the open panel, pop-up or form), Enter presses the focused control, Left and Right
/// move a focused slider, and any other
/// key presses the button bound to it by a <see cref="KeyShortcut"/>, then a <see cref="KeyCommand"/>.
/// Presses go through the pointer queue at the control's centre, as a click would.
/// </summary>
public sealed class KeyboardInput(GameHost host)
{
    /// <summary>The control Tab moved to; drawn with a ring while a press could still reach it.</summary>
    public Component? Focused { get; private set; }

    /// <summary>The focused control, when a press at its centre would still reach it; null otherwise.</summary>
    public Component? VisibleFocus => Focused is { } f && Reachable(f) ? f : null;

    /// <summary>The text input that has the keyboard, if any.</summary>
    public TextInput? FocusedInput()
    {
        foreach (var input in host.Scenes.FindObjectsOfType<TextInput>())
            if (input.IsFocused && input.IsActiveAndEnabled && input.Interactable)
                return input;
        return null;
    }

    /// <summary>Handles one key by name: "Escape", "Tab", "Enter", "Space", "Backspace", "Left", "Right" or a letter "A" to "Z".</summary>
    /// <returns>True when something took the key.</returns>
    public bool Press(string key, bool shift = false)
    {
        // Keys arrive between frames (the window, a script); a text input's handlers act for this game.
        using var scope = host.Enter();
        if (FocusedInput() is { } input)
        {
            switch (key)
            {
                case "Enter":
                    input.Submit();
                    return true;
                case "Escape":
                    input.Blur();
                    return true;
                case "Backspace":
                    input.Backspace();
                    return true;
                case "Tab":
                    // Along the form's own chain first; past its end, on in reading order.
                    input.FocusNext(shift);
                    if (input.IsFocused)
                        MoveFocus(input, shift);
                    else
                        Focused = FocusedInput();
                    return true;
                default:
                    // Letters and space are typed text here, not commands.
                    return false;
            }
        }
        switch (key)
        {
            case "Tab":
                MoveFocus(VisibleFocus, shift);
                return true;
            case "Enter" when VisibleFocus is { } focused and not SliderHandle:
                Click(focused.SceneObject);
                return true;
            case "Left" or "Right" when VisibleFocus is SliderHandle slider:
                slider.Nudge(key == "Left" ? -1 : 1);
                return true;
        }
        return PressShortcut(key) || RunCommand(key);
    }

    /// <summary>Moves the focus to the next (or previous) reachable control in reading order, wrapping round.</summary>
    public void MoveFocus(Component? from, bool backwards)
    {
        var ring = Ring();
        if (ring.Count == 0)
        {
            Focused = null;
            return;
        }
        var at = from is null ? -1 : ring.IndexOf(from);
        var next = at < 0
            ? (backwards ? ring.Count - 1 : 0)
            : (at + (backwards ? ring.Count - 1 : 1)) % ring.Count;
        Focus(ring[next]);
    }

    /// <summary>The controls Tab visits now: usable buttons, toggles, sliders and text inputs a press would reach, top to bottom, left to right.</summary>
    public List<Component> Ring()
    {
        var found = new List<Component>();
        foreach (var o in host.Scenes.AllObjects())
        {
            if (!o.ActiveInHierarchy)
                continue;
            foreach (var c in o.Components)
                if (c is Button or Toggle or TextInput or SliderHandle && c.IsActiveAndEnabled && Reachable(c))
                    found.Add(c);
        }
        // Rows are a little loose: controls whose centres are within a few units read as one row.
        found.Sort((a, b) =>
        {
            Vector2 pa = a.SceneObject.Transform.Position, pb = b.SceneObject.Transform.Position;
            return MathF.Abs(pa.Y - pb.Y) > 8f ? pa.Y.CompareTo(pb.Y) : pa.X.CompareTo(pb.X);
        });
        return found;
    }

    private void Focus(Component target)
    {
        Focused = target;
        if (target is TextInput input)
        {
            input.Focus();
        }
        else
        {
            foreach (var other in host.Scenes.FindObjectsOfType<TextInput>(includeInactive: true))
                other.Blur();
        }
    }

    private bool Reachable(Component c) =>
        c.IsActiveAndEnabled && c is IPointerTarget { Interactable: true } target
        && host.Pointer.HitTest(c.SceneObject.Transform.Position)?.Target == target;

    private bool PressShortcut(string key)
    {
        foreach (var o in host.Scenes.AllObjects())
        {
            if (o.GetComponent<KeyShortcut>() is not { } shortcut || shortcut.Key != key || !shortcut.IsActiveAndEnabled)
                continue;
            if (o.GetComponent<Button>() is not { Interactable: true } button || !Reachable(button))
                continue;
            Click(o);
            return true;
        }
        return false;
    }

    private bool RunCommand(string key)
    {
        foreach (var command in host.Scenes.FindObjectsOfType<KeyCommand>())
        {
            if (command.Key != key || command.Run is not { } run || !command.IsActiveAndEnabled)
                continue;
            if (host.Pointer.TopAt(command.SceneObject.Transform.Position) is not { } top || !IsWithin(top, command.SceneObject))
                continue;
            run();
            return true;
        }
        return false;
    }

    private static bool IsWithin(SceneObject o, SceneObject root)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p == root)
                return true;
        return false;
    }

    private void Click(SceneObject o)
    {
        var centre = o.Transform.Position;
        host.Pointer.QueueDown(centre);
        host.Pointer.QueueUp(centre);
    }
}
