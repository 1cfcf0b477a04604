using System.Text;
using Lingmu.Engine.Hosting;
using Raylib_cs;

namespace Lingmu.Desktop.Input;

/// <summary>
/// The window's keyboard into the host: typed characters (as the window system composes them, so
/// input methods work) and ctrl+V go to the focused text input; named keys (Escape, Tab, Enter,
/// Space, Backspace with repeat, letters) go to <see cref="KeyboardInput"/>, the path scripts use too.
/// </summary>
public sealed class KeyboardBridge(GameHost host)
{
    private static readonly KeyboardKey[] Letters = Enumerable.Range((int)KeyboardKey.A, 26).Select(k => (KeyboardKey)k).ToArray();

    private readonly StringBuilder _typed = new();

    public void Poll()
    {
        _typed.Clear();
        for (var ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            if (ch >= 32 && ch != 127 && Rune.IsValid(ch))
                _typed.Append(char.ConvertFromUtf32(ch));
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        var keyboard = host.Keyboard;
        var input = keyboard.FocusedInput();
        if (input is not null)
        {
            if (_typed.Length > 0 && !ctrl)
                input.Type(_typed.ToString());
            if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V) && Raylib.GetClipboardText_() is { Length: > 0 } clip)
                input.Type(clip.ReplaceLineEndings(" "));
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
            keyboard.Press("Backspace");
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
            keyboard.Press("Enter");
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
            keyboard.Press("Escape");
        if (Raylib.IsKeyPressed(KeyboardKey.Tab) || Raylib.IsKeyPressedRepeat(KeyboardKey.Tab))
            keyboard.Press("Tab", shift);
        if (Raylib.IsKeyPressed(KeyboardKey.Left) || Raylib.IsKeyPressedRepeat(KeyboardKey.Left))
            keyboard.Press("Left");
        if (Raylib.IsKeyPressed(KeyboardKey.Right) || Raylib.IsKeyPressedRepeat(KeyboardKey.Right))
            keyboard.Press("Right");
        // Letters and space are commands only while no text is being typed; the text input took them above.
        if (input is not null || ctrl)
            return;
        if (Raylib.IsKeyPressed(KeyboardKey.Space))
            keyboard.Press("Space");
        foreach (var letter in Letters)
            if (Raylib.IsKeyPressed(letter))
                keyboard.Press(((char)('A' + (letter - KeyboardKey.A))).ToString());
    }
}
