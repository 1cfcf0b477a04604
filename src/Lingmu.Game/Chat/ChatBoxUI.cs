using System.Numerics;
using Lingmu.Engine.Media;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;

namespace Lingmu.Game.Chat;

/// <summary>
/// One chat bubble: sender, message, time. The player's own messages sit on the right in another
/// colour. The bubble grows with its message so long texts wrap instead of running out of it.
/// </summary>
public sealed class ChatBoxUI : Component
{
    public Image head = null!;
    public Image back = null!;
    public Label uname = null!;
    public Label content = null!;
    public Label date = null!;
    public Color ownColor = Color.White;
    public Color otherColor = Color.White;

    /// <summary>Horizontal shift of a bubble towards its side.</summary>
    public float sideOffset = 40f;

    public void SetChatBoxData(ChatData chatData)
    {
        uname.Text = chatData.uname;
        content.Text = chatData.content;
        date.Text = chatData.time;
        Resize();
    }

    /// <summary>Own bubbles to the right, others to the left.</summary>
    public void SetSide(bool own)
    {
        back.Color = own ? ownColor : otherColor;
        var t = Transform;
        t.LocalPosition = new Vector2(own ? sideOffset : -sideOffset, t.LocalPosition.Y);
        uname.Align = own ? TextAlign.Right : TextAlign.Left;
        date.Align = own ? TextAlign.Right : TextAlign.Left;
    }

    private void Resize()
    {
        var width = content.Transform.Size.X;
        var lines = EstimateLines(content.Text, content.FontSize, width);
        var textHeight = lines * content.FontSize * 1.3f;
        var nameHeight = uname.Transform.Size.Y;
        var dateHeight = date.Transform.Size.Y;
        var height = nameHeight + textHeight + dateHeight + 16f;
        Transform.Size = new Vector2(Transform.Size.X, height);
        back.Transform.Size = new Vector2(back.Transform.Size.X, height);
        var top = -height / 2f;
        uname.Transform.LocalPosition = new Vector2(uname.Transform.LocalPosition.X, top + 6f + nameHeight / 2f);
        content.Transform.Size = new Vector2(width, textHeight);
        content.Transform.LocalPosition = new Vector2(content.Transform.LocalPosition.X, top + 6f + nameHeight + textHeight / 2f);
        date.Transform.LocalPosition = new Vector2(date.Transform.LocalPosition.X, height / 2f - 6f - dateHeight / 2f);
    }

    /// <summary>Lines a wrapped text takes: wide (CJK) characters about one em, others a little over half.</summary>
    public static int EstimateLines(string text, float fontSize, float width)
    {
        if (width <= 0 || fontSize <= 0)
            return 1;
        var lines = 1;
        var x = 0f;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                lines++;
                x = 0;
                continue;
            }
            if (char.IsLowSurrogate(c))
                continue;
            var w = (c >= '\u1100' ? 1.0f : 0.56f) * fontSize;
            if (x + w > width && x > 0)
            {
                lines++;
                x = 0;
            }
            x += w;
        }
        return lines;
    }
}
