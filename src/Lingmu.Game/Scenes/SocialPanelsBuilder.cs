/*
 * Builds the shop, chat and online-user panels, and a TCP test panel when the debug setting is on,
 * then pairs each with an opening button through the PanelSwitcher. Every panel starts in Frame,
 * which returns it hidden with title and close button; the builder then adds controls and assigns
 * them to the fields of the components that run the panel. That order matters: the fields must be
 * filled before the switcher first shows a panel and its components wake. Chat and online users
 * share ScrollList and a hidden template entry. Positions are offsets from the parent's centre,
 * with y growing downwards.
 */
using System.Numerics;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Online;
using Lingmu.Game.Shop;

namespace Lingmu.Game.Scenes;

/// <summary>
/// The online side of the main screen: the shop, the public chat, the online users and the TCP test
/// screen, each a panel opened from a column of buttons on the right edge, and the components
/// behind them (social client, shop, TCP client).
/// </summary>
public static class SocialPanelsBuilder
{
    /// <summary>
    /// Fills four lines of two cards in BuildShop. The last line is centred at y 300 and ends at
    /// 392, inside the 800-high holder's half of 400; ten rows would put a line at 500, outside it.
    /// </summary>
    public const int ShopRows = 8;

    /// <summary>
    /// Call once per scene with the switcher that owns the main screen's panels. The components on
    /// objects of their own are created first, because the TCP client is passed on to its panel
    /// further down.
    /// </summary>
    public static void Build(Scene scene, PanelSwitcher switcher)
    {
        scene.CreateObject("UserSystem").AddComponent<UserSystem>();
        // Created in every run, even when the debug branch below builds no panel for it.
        var tcp = scene.CreateObject("TcpClient").AddComponent<TcpClientExample>();

        // Four 100-high buttons at steps of 110 fit the 440 height: centres -165, -55, 55 and 165.
        // Without the debug setting the last slot stays empty and the others keep their places.
        var column = SceneKit.Node(scene, null, "OnlineButtons", new Vector2(655, 420), new Vector2(110, 440));
        var openShop = SceneKit.Button(scene, column, "OpenShop", new Vector2(0, -165), new Vector2(100, 100), "online.shop", Palette.Gold, 28f);
        var openChat = SceneKit.Button(scene, column, "OpenChat", new Vector2(0, -55), new Vector2(100, 100), "online.chat", Palette.Jade, 28f);
        var openOnline = SceneKit.Button(scene, column, "OpenOnline", new Vector2(0, 55), new Vector2(100, 100), "online.users", Palette.InkSoft, 28f);

        // The builders return the panel's root still inactive, so registering it here shows
        // nothing yet.
        switcher.Add(BuildShop(scene), openShop);
        switcher.Add(BuildChat(scene), openChat);
        switcher.Add(BuildOnline(scene), openOnline);
        // The TCP test is a developer's tool: only with --debug.
        if (scene.Host.Services.Get<GameSettings>(nameof(SocialPanelsBuilder)).Debug)
        {
            var openTcp = SceneKit.Button(scene, column, "OpenTcpTest", new Vector2(0, 165), new Vector2(100, 100), "online.tcp", Palette.InkWash, 28f);
            switcher.Add(BuildTcpTest(scene, tcp), openTcp);
        }
    }

    /// <summary>
    /// Makes the common shell: always 660 wide and centred at (360, 640), with only the height
    /// varying. Callers lay out against that same height, so the value passed here and the one used
    /// in their offsets must match; a height of 1040 puts the title at y -464.
    /// </summary>
    private static SceneObject Frame(Scene scene, string name, string titleKey, float height, bool titleWritten = false)
    {
        var panel = SceneKit.Panel(scene, null, name, new Vector2(360, 640), new Vector2(660, height), Palette.Paper, 28f, art: ArtKeys.Panel);
        // Hidden before anything is added, so components wake wired, not half-built.
        panel.SceneObject.SetActive(false);
        // A title the panel's view rewrites (the shop's tabs) is a first text only.
        if (titleWritten)
            SceneKit.PlainText(scene, panel.SceneObject, "Title", new Vector2(0, -height / 2 + 56), new Vector2(560, 64), SceneKit.Strings(scene)[titleKey], 40f, Palette.Ink);
        else
            SceneKit.Text(scene, panel.SceneObject, "Title", new Vector2(0, -height / 2 + 56), new Vector2(560, 64), titleKey, 40f, Palette.Ink);
        // Level with the title; its right edge is 272 + 36 = 308, inside the panel's half width of
        // 330.
        SceneKit.PlainButton(scene, panel.SceneObject, "ClosePanel", new Vector2(272, -height / 2 + 56), new Vector2(72, 72), "×", Palette.InkSoft, 34f);
        return panel.SceneObject;
    }

    /// <summary>
    /// Builds the cards, the pill shop, the tip and the order card, then hands the parts to one Pay
    /// component. Pay sits on its own object outside the panel, so hiding the panel does not
    /// deactivate it.
    /// </summary>
    private static SceneObject BuildShop(Scene scene)
    {
        const float height = 1040;
        var panel = Frame(scene, "ShopPanel", "shop.title", height, titleWritten: true);
        SceneKit.Text(scene, panel, "SandboxNote", new Vector2(0, -height / 2 + 112), new Vector2(600, 40),
            "shop.sandbox", 24f, Palette.Cinnabar);
        var rows = SceneKit.Node(scene, panel, "JewelRows", new Vector2(0, 20), new Vector2(620, 800));
        for (var i = 0; i < ShopRows; i++)
        {
            // The remainder picks the column and the integer division picks the line, so the order
            // runs left to right, then down. For i = 5 this gives x 152 and y -300 + 2 * 200 =
            // 100.
            var position = new Vector2(i % 2 == 0 ? -152 : 152, -300 + i / 2 * 200);
            // Names run from pay_1 to pay_8, one higher than the index. The Handle added below
            // works from this name, so renaming a row changes what its click asks for.
            var row = SceneKit.Panel(scene, rows, "pay_" + (i + 1), position, new Vector2(290, 184), Palette.PaperDark, 20f);
            // Children by index: 0 icon, 1 frame, 2 name, 3 price (the shop fills 2 and 3).
            SceneKit.Panel(scene, row.SceneObject, "Icon", new Vector2(0, -42), new Vector2(64, 64), Palette.Jade, art: ArtKeys.JewelSpark).RaycastTarget = false;
            // Covers the whole row, so it must let presses through to the Button on the row
            // itself. It also has to stay the second child, or the name and price indexes shift.
            SceneKit.Panel(scene, row.SceneObject, "Frame", Vector2.Zero, new Vector2(290, 184), Palette.Gold.WithAlpha(0.5f), 20f, art: ArtKeys.Frame).RaycastTarget = false;
            SceneKit.PlainText(scene, row.SceneObject, "Name", new Vector2(0, 18), new Vector2(270, 44), "", 30f, Palette.Ink);
            SceneKit.PlainText(scene, row.SceneObject, "Price", new Vector2(0, 62), new Vector2(270, 40), "", 28f, Palette.Cinnabar);
            row.SceneObject.AddComponent<Button>();
            // Reads the row's name when enabled and binds its click to the pay request.
            row.SceneObject.AddComponent<Handle>();
        }
        PillShopBuilder.Build(scene, panel, height);
        // Has no parent, so it can show whether or not the shop panel is open. It lies outside the
        // hidden shell and therefore needs its own SetActive(false).
        var tip = SceneKit.Panel(scene, null, "PayTip", new Vector2(360, 420), new Vector2(520, 90), Palette.Jade, 24f);
        // The shop shows this key's text for a credit, or a message of its own in its place.
        SceneKit.Text(scene, tip.SceneObject, "Text", Vector2.Zero, new Vector2(500, 80), "shop.paid", 32f, Palette.Paper);
        tip.RaycastTarget = false;
        tip.SceneObject.SetActive(false);

        var pay = scene.CreateObject("Pay").AddComponent<Pay>();
        pay.jewelContent = rows;
        pay.textTip = tip.SceneObject;
        // Built after the rows and the pill shop, so the card joins the panel as a later child
        // than the rows it has to cover.
        pay.orderView = BuildOrderView(scene, panel);
        return panel;
    }

    /// <summary>The placed order, over the rows until closed.</summary>
    private static ShopOrderView BuildOrderView(Scene scene, SceneObject panel)
    {
        // Opaque paper: the rows behind must not show through.
        var card = SceneKit.Panel(scene, panel, "ShopOrder", new Vector2(0, 40), new Vector2(600, 620), Palette.Paper, 24f);
        var node = card.SceneObject;
        // The panel is hidden already, but the card needs its own flag: without it, opening the
        // shop would also open an empty order. It also keeps ShopOrderView from waking before its
        // fields are set.
        node.SetActive(false);
        SceneKit.Panel(scene, node, "OrderFrame", Vector2.Zero, new Vector2(600, 620), Palette.Gold.WithAlpha(0.7f), 24f, art: ArtKeys.Frame).RaycastTarget = false;
        SceneKit.Text(scene, node, "OrderTitle", new Vector2(0, -250), new Vector2(540, 56), "shop.order.title", 36f, Palette.Ink);
        var view = node.AddComponent<ShopOrderView>();
        view.pack = SceneKit.PlainText(scene, node, "OrderPack", new Vector2(0, -180), new Vector2(540, 50), "", 32f, Palette.Ink);
        view.price = SceneKit.PlainText(scene, node, "OrderPrice", new Vector2(0, -125), new Vector2(540, 44), "", 30f, Palette.Cinnabar);
        view.link = SceneKit.PlainText(scene, node, "OrderLink", new Vector2(0, -45), new Vector2(540, 100), "", SceneKit.MinFontSize, Palette.Jade);
        view.status = SceneKit.PlainText(scene, node, "OrderStatus", new Vector2(0, 55), new Vector2(540, 70), "", 26f, Palette.InkSoft);
        view.openAgain = SceneKit.Button(scene, node, "OrderOpenAgain", new Vector2(-140, 160), new Vector2(250, 80), "shop.order.open", Palette.Jade, 30f);
        view.copy = SceneKit.Button(scene, node, "OrderCopy", new Vector2(140, 160), new Vector2(250, 80), "shop.order.copy", Palette.Gold, 30f);
        view.close = SceneKit.Button(scene, node, "OrderClose", new Vector2(0, 255), new Vector2(250, 70), "shop.order.close", Palette.InkSoft, 28f);
        // Link and status have boxes 100 and 70 high to take text of several lines; without
        // wrapping, a long link would run past the 540 width.
        view.link.Wrap = true;
        view.status.Wrap = true;
        return view;
    }

    /// <summary>
    /// The list spans y -440 to 420 and the input line starts at 452, so the two stay apart within
    /// the half height of 560. A change to the height moves the input line but not the list.
    /// </summary>
    private static SceneObject BuildChat(Scene scene)
    {
        const float height = 1120;
        var panel = Frame(scene, "ChatPanel", "chat.title", height);
        var scroll = ScrollList(scene, panel, "ChatScroll", "ChatContent", new Vector2(0, -10), new Vector2(620, 860));

        // One bubble serves as the pattern for the messages. It hangs on the panel and not in the
        // scroll content, so it does not count as an entry of the list.
        var template = SceneKit.Node(scene, panel, "ChatBubble", Vector2.Zero, new Vector2(480, 120));
        var back = template.AddComponent<Image>();
        back.Color = Palette.PaperDark;
        back.CornerRadius = 18f;
        back.RaycastTarget = false;
        var box = template.AddComponent<ChatBoxUI>();
        box.back = back;
        box.ownColor = Palette.Jade.WithAlpha(0.25f);
        box.otherColor = Palette.PaperDark;
        // Head and back are the same Image, so a colour or picture set through one field shows in
        // the other.
        box.head = back;
        box.uname = SceneKit.PlainText(scene, template, "Name", new Vector2(0, -40), new Vector2(440, 30), "", 22f, Palette.Jade, TextAlign.Left);
        box.content = SceneKit.PlainText(scene, template, "Content", Vector2.Zero, new Vector2(440, 40), "", 28f, Palette.Ink, TextAlign.Left);
        box.content.Wrap = true;
        box.date = SceneKit.PlainText(scene, template, "Date", new Vector2(0, 46), new Vector2(440, 28), "", SceneKit.MinFontSize, Palette.InkWash, TextAlign.Left);
        // Without this the empty pattern would appear in the middle of the panel as soon as the
        // chat opens.
        template.SetActive(false);

        var input = SceneKit.Node(scene, panel, "ChatInput", new Vector2(-80, height / 2 - 70), new Vector2(440, 76)).AddComponent<TextInput>();
        LocalizedPlaceholder.Bind(input, "chat.placeholder");
        input.FontSize = 28f;
        var send = SceneKit.Button(scene, panel, "ChatSend", new Vector2(230, height / 2 - 70), new Vector2(150, 76), "chat.send", Palette.Jade, 30f);
        // The press on 发送 took the keyboard away from the field; the next message is typed straight on.
        send.AddListener(input.Focus);

        // The view goes on the scroll object and the controller on the panel; both are under the
        // hidden root, so their fields are filled before either is enabled.
        var view = scroll.SceneObject.AddComponent<ChatUI>();
        view.chatBoxPre = template;
        view.content = scroll.Content;
        view.scrollRect = scroll;
        var controller = panel.AddComponent<ChatController>();
        controller.chatInputField = input;
        controller.btn = send;
        return panel;
    }

    /// <summary>
    /// Follows the chat's pattern: a scroll list, one hidden template row, and a view on the scroll
    /// object that receives both.
    /// </summary>
    private static SceneObject BuildOnline(Scene scene)
    {
        const float height = 1000;
        var panel = Frame(scene, "OnlinePanel", "online.title", height);
        var scroll = ScrollList(scene, panel, "OnlineScroll", "OnlineContent", new Vector2(0, 40), new Vector2(620, 840));
        scroll.Spacing = 8f;

        var template = SceneKit.Panel(scene, panel, "UserEntry", Vector2.Zero, new Vector2(580, 84), Palette.PaperDark, 16f);
        template.RaycastTarget = false;
        var entry = template.SceneObject.AddComponent<UserBoxUI>();
        // A corner radius of 28 on a 56 square makes the head a circle.
        entry.head = SceneKit.Panel(scene, template.SceneObject, "Head", new Vector2(-250, 0), new Vector2(56, 56), Palette.Jade, 28f);
        entry.uname = SceneKit.PlainText(scene, template.SceneObject, "Name", new Vector2(-40, 0), new Vector2(340, 50), "", 28f, Palette.Ink, TextAlign.Left);
        entry.level = SceneKit.PlainText(scene, template.SceneObject, "Level", new Vector2(150, -14), new Vector2(120, 30), "", SceneKit.MinFontSize, Palette.InkSoft);
        entry.cultivation = SceneKit.PlainText(scene, template.SceneObject, "Cultivation", new Vector2(150, 14), new Vector2(120, 30), "", SceneKit.MinFontSize, Palette.InkSoft);
        entry.power = SceneKit.PlainText(scene, template.SceneObject, "Power", new Vector2(60, 0), new Vector2(80, 30), "", SceneKit.MinFontSize, Palette.Cinnabar);
        // The online and offline texts share one spot, so only one may be active at a time; the
        // template starts as online.
        entry.isActive = SceneKit.Text(scene, template.SceneObject, "Online", new Vector2(240, 0), new Vector2(80, 40), "online.on", 24f, Palette.Jade).SceneObject;
        entry.disActive = SceneKit.Text(scene, template.SceneObject, "Offline", new Vector2(240, 0), new Vector2(80, 40), "online.off", 24f, Palette.InkWash).SceneObject;
        entry.disActive.SetActive(false);
        template.SceneObject.SetActive(false);

        var view = scroll.SceneObject.AddComponent<LeaderBoardUI>();
        // Despite its name, this field holds the user row here, not a chat bubble.
        view.chatBoxPre = template.SceneObject;
        view.content = scroll.Content;
        view.scrollRect = scroll;
        return panel;
    }

    /// <summary>
    /// Reached only from the debug branch of Build. TestHandle ties the input and the button to the
    /// client created there, so the panel opens no client of its own.
    /// </summary>
    private static SceneObject BuildTcpTest(Scene scene, TcpClientExample tcp)
    {
        const float height = 520;
        var panel = Frame(scene, "TcpPanel", "tcp.title", height);
        SceneKit.Text(scene, panel, "TcpHint", new Vector2(0, -90), new Vector2(580, 40), "tcp.hint", 26f, Palette.InkSoft);
        var input = SceneKit.Node(scene, panel, "TcpInput", new Vector2(0, 0), new Vector2(560, 76)).AddComponent<TextInput>();
        LocalizedPlaceholder.Bind(input, "tcp.placeholder");
        var send = SceneKit.Button(scene, panel, "TcpSend", new Vector2(0, 120), new Vector2(220, 80), "chat.send", Palette.Jade, 30f);
        var handle = panel.AddComponent<TestHandle>();
        handle.input = input;
        handle.btn = send;
        handle.client = tcp;
        return panel;
    }

    /// <summary>
    /// Creates the backing, a content node of equal size centred in it, and the ScrollView joining
    /// them. It returns the ScrollView because callers need both its object, to attach their view,
    /// and its Content, to fill with entries.
    /// </summary>
    private static ScrollView ScrollList(Scene scene, SceneObject panel, string name, string contentName, Vector2 position, Vector2 size)
    {
        var back = SceneKit.Panel(scene, panel, name, position, size, Palette.PaperShade.WithAlpha(0.5f), 18f);
        back.RaycastTarget = false;
        var content = SceneKit.Node(scene, back.SceneObject, contentName, Vector2.Zero, size);
        var scroll = back.SceneObject.AddComponent<ScrollView>();
        scroll.Content = content;
        return scroll;
    }
}
