using System.Numerics;
using System.Text;
using Lingmu.Engine.Logging;
using Raylib_cs;

namespace Lingmu.Desktop.Rendering;

/// <summary>
/// A small window with a message and an OK button, for a start that stops before the game's own
/// window (another copy holds the data directory): a player who started the game from a desktop
/// icon sees no console. Enter, Escape, OK or the window's close button end it.
/// </summary>
public static class MessageWindow
{
    private const int Width = 560;
    private const int Height = 260;
    private const int FontSize = 22;

    /// <summary>Shows <paramref name="text"/> until dismissed; false when no window could be opened.</summary>
    public static bool Show(GameLog log, string title, string text, string fontPath)
    {
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(Width, Height, title);
            if (!Raylib.IsWindowReady())
                return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(30);
            var font = LoadFont(fontPath, text + "OK");
            var lines = Wrap(font, text, Width - 48);
            var button = new Rectangle(Width / 2f - 70, Height - 70, 140, 48);
            log.Info("message window shown: " + text.ReplaceLineEndings(" "));
            while (!Raylib.WindowShouldClose())
            {
                var mouse = Raylib.GetMousePosition();
                if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter) || Raylib.IsKeyPressed(KeyboardKey.Escape)
                    || (Raylib.IsMouseButtonReleased(MouseButton.Left) && Raylib.CheckCollisionPointRec(mouse, button)))
                    break;
                Raylib.BeginDrawing();
                // The game's paper, ink and jade.
                Raylib.ClearBackground(new Color(0xF3, 0xEB, 0xDD, 0xFF));
                for (var i = 0; i < lines.Count; i++)
                    Raylib.DrawTextEx(font, lines[i], new Vector2(24, 24 + i * (FontSize + 8)), FontSize, 0, new Color(0x2B, 0x2B, 0x2B, 0xFF));
                var hover = Raylib.CheckCollisionPointRec(mouse, button);
                Raylib.DrawRectangleRounded(button, 0.4f, 8, hover ? new Color(0x35, 0x6B, 0x5C, 0xFF) : new Color(0x3E, 0x7C, 0x6B, 0xFF));
                var size = Raylib.MeasureTextEx(font, "OK", FontSize, 0);
                Raylib.DrawTextEx(font, "OK", new Vector2(button.X + (button.Width - size.X) / 2, button.Y + (button.Height - size.Y) / 2), FontSize, 0, new Color(0xF3, 0xEB, 0xDD, 0xFF));
                Raylib.EndDrawing();
            }
            log.Info("message window closed");
            return true;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    // Only the characters of the message: the whole CJK font would take seconds to rasterise.
    private static unsafe Font LoadFont(string path, string text)
    {
        if (!File.Exists(path))
            return Raylib.GetFontDefault();
        var codepoints = text.EnumerateRunes().Select(r => r.Value).Append(' ').Distinct().ToArray();
        fixed (int* cp = codepoints)
        {
            using var name = new Utf8Buffer(path);
            var font = Raylib.LoadFontEx(name.AsPointer(), FontSize * 2, cp, codepoints.Length);
            return font.GlyphCount > 0 ? font : Raylib.GetFontDefault();
        }
    }

    /// <summary>Breaks at line ends and wherever the next character would pass <paramref name="width"/>, between words where it can.</summary>
    private static List<string> Wrap(Font font, string text, float width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.ReplaceLineEndings("\n").Split('\n'))
        {
            var line = new StringBuilder();
            foreach (var rune in paragraph.EnumerateRunes())
            {
                var next = line.ToString() + rune.ToString();
                if (line.Length > 0 && Raylib.MeasureTextEx(font, next, FontSize, 0).X > width)
                {
                    // English breaks between words (a short last word moves down), Chinese anywhere.
                    var current = line.ToString();
                    var space = current.LastIndexOf(' ');
                    var cut = rune.Value != ' ' && space > 0 && current.Length - space < 24 ? space : current.Length;
                    lines.Add(current[..cut]);
                    line.Clear().Append(current[Math.Min(current.Length, cut + 1)..]);
                    if (rune.Value == ' ')
                        continue;
                }
                line.Append(rune.ToString());
            }
            lines.Add(line.ToString());
        }
        return lines;
    }
}
