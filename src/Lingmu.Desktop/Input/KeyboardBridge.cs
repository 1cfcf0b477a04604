using System.Text;
using Lingmu.Engine.Hosting;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Raylib_cs;

namespace Lingmu.Desktop.Input;

/// <summary>
/// Typed text for the focused input: characters (as the window system composes them, so input
/// methods work), backspace with key repeat, enter to submit, tab to the next field, ctrl+V to paste, escape to let go.
/// The scene is searched for the focused input only on frames with keyboard activity.
/// </summary>
public sealed class KeyboardBridge(GameHost host)
{
    private readonly StringBuilder _typed = new();

    public void Poll()
    {
        _typed.Clear();
        for (var ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            if (ch >= 32 && ch != 127 && Rune.IsValid(ch))
                _typed.Append(char.ConvertFromUtf32(ch));
        var back = Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace);
        var enter = Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter);
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var paste = ctrl && Raylib.IsKeyPressed(KeyboardKey.V);
        var escape = Raylib.IsKeyPressed(KeyboardKey.Escape);
        var tab = Raylib.IsKeyPressed(KeyboardKey.Tab) || Raylib.IsKeyPressedRepeat(KeyboardKey.Tab);
        var space = Raylib.IsKeyPressed(KeyboardKey.Space);
        if (_typed.Length == 0 && !back && !enter && !paste && !escape && !tab && !space)
            return;

        var input = FindFocused(host.Scenes);
        if (input is null || !input.Interactable)
        {
            // With no text being typed, keys press the buttons bound to them.
            if (space)
                Shortcuts.Press(host, "Space");
            return;
        }
        if (_typed.Length > 0 && !ctrl)
            input.Type(_typed.ToString());
        if (paste && Raylib.GetClipboardText_() is { Length: > 0 } clip)
            input.Type(clip.ReplaceLineEndings(" "));
        if (back)
            input.Backspace();
        if (enter)
            input.Submit();
        if (escape)
            input.Blur();
        if (tab)
            input.FocusNext(backwards: Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift));
    }

    private static TextInput? FindFocused(SceneManager scenes) => Find(scenes.Active) ?? Find(scenes.Persistent);

    private static TextInput? Find(Scene scene)
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
            if (Find(roots[i]) is { } found)
                return found;
        return null;
    }

    private static TextInput? Find(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
            return null;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is TextInput { IsFocused: true, Enabled: true } input)
                return input;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            if (Find(children[i]) is { } found)
                return found;
        return null;
    }
}
