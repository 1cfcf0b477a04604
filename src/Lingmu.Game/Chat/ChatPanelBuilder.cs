/*
 * Builds the chat panel: a scroll list, one hidden bubble to copy from, and a message field with
 * its send button. ChatUI, placed on the scroll object, copies the bubble for each message, while
 * ChatController on the panel sends what is typed. Both get their references here, after they are
 * added.
 */
using System.Numerics;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Localization;
using Lingmu.Game.Scenes;

namespace Lingmu.Game.Chat;

/// <summary>
/// The public chat panel: its bubbles, the message field and 发送.
/// </summary>
public static class ChatPanelBuilder
{
    public static SceneObject Build(Scene scene)
    {
        const float height = 1120;
        var panel = SceneKit.WidePanelFrame(scene, "ChatPanel", "chat.title", height);
        var scroll = SceneKit.ScrollList(scene, panel, "ChatScroll", "ChatContent", new Vector2(0, -10), new Vector2(620, 860));

        var template = SceneKit.Node(scene, panel, "ChatBubble", Vector2.Zero, new Vector2(480, 120));
        var back = template.AddComponent<Image>();
        back.Color = Palette.PaperDark;
        back.CornerRadius = 18f;
        back.RaycastTarget = false;
        var box = template.AddComponent<ChatBoxUI>();
        box.back = back;
        box.ownColor = Palette.Jade.WithAlpha(0.25f);
        box.otherColor = Palette.PaperDark;
        box.head = back;
        box.uname = SceneKit.PlainText(scene, template, "Name", new Vector2(0, -40), new Vector2(440, 30), "", 22f, Palette.Jade, TextAlign.Left);
        box.content = SceneKit.PlainText(scene, template, "Content", Vector2.Zero, new Vector2(440, 40), "", 28f, Palette.Ink, TextAlign.Left);
        // ChatBoxUI sizes the bubble for wrapped text: at 440 wide and size 28, 15 wide characters
        // take 420 and a sixteenth starts a second line.
        box.content.Wrap = true;
        box.date = SceneKit.PlainText(scene, template, "Date", new Vector2(0, 46), new Vector2(440, 28), "", SceneKit.MinFontSize, Palette.InkWash, TextAlign.Left);
        // Copies are switched on as the list creates them. The template hangs under the panel, not
        // the list content, so it is not counted as an entry.
        template.SetActive(false);

        var input = SceneKit.Node(scene, panel, "ChatInput", new Vector2(-80, height / 2 - 70), new Vector2(440, 76)).AddComponent<TextInput>();
        LocalizedPlaceholder.Bind(input, "chat.placeholder");
        input.FontSize = 28f;
        var send = SceneKit.Button(scene, panel, "ChatSend", new Vector2(230, height / 2 - 70), new Vector2(150, 76), "chat.send", Palette.Jade, 30f);
        // The press on 发送 took the keyboard away from the field; the next message is typed straight on.
        send.AddListener(input.Focus);

        // Adding the component enables it while content is still null, so OnEnable returns without
        // polling; a later enable, with the fields set, starts it.
        var view = scroll.SceneObject.AddComponent<ChatUI>();
        view.chatBoxPre = template;
        view.content = scroll.Content;
        view.scrollRect = scroll;
        var controller = panel.AddComponent<ChatController>();
        controller.chatInputField = input;
        controller.btn = send;
        return panel;
    }
}
