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
    public const int ShopRows = 8;

    public static void Build(Scene scene, PanelSwitcher switcher)
    {
        scene.CreateObject("UserSystem").AddComponent<UserSystem>();
        var tcp = scene.CreateObject("TcpClient").AddComponent<TcpClientExample>();

        var column = SceneKit.Node(scene, null, "OnlineButtons", new Vector2(655, 420), new Vector2(110, 440));
        var openShop = SceneKit.Button(scene, column, "OpenShop", new Vector2(0, -165), new Vector2(100, 100), "商城", Palette.Gold, 28f);
        var openChat = SceneKit.Button(scene, column, "OpenChat", new Vector2(0, -55), new Vector2(100, 100), "聊天", Palette.Jade, 28f);
        var openOnline = SceneKit.Button(scene, column, "OpenOnline", new Vector2(0, 55), new Vector2(100, 100), "在线", Palette.InkSoft, 28f);

        switcher.Add(BuildShop(scene), openShop);
        switcher.Add(BuildChat(scene), openChat);
        switcher.Add(BuildOnline(scene), openOnline);
        // The TCP test is a developer's tool: only with --debug.
        if (scene.Host.Services.Get<GameSettings>(nameof(SocialPanelsBuilder)).Debug)
        {
            var openTcp = SceneKit.Button(scene, column, "OpenTcpTest", new Vector2(0, 165), new Vector2(100, 100), "连接", Palette.InkWash, 28f);
            switcher.Add(BuildTcpTest(scene, tcp), openTcp);
        }
    }

    private static SceneObject Frame(Scene scene, string name, string title, float height)
    {
        var panel = SceneKit.Panel(scene, null, name, new Vector2(360, 640), new Vector2(660, height), Palette.Paper, 28f, art: ArtKeys.Panel);
        // Hidden before anything is added, so components wake wired, not half-built.
        panel.SceneObject.SetActive(false);
        SceneKit.Text(scene, panel.SceneObject, "Title", new Vector2(0, -height / 2 + 56), new Vector2(560, 64), title, 40f, Palette.Ink);
        SceneKit.Button(scene, panel.SceneObject, "ClosePanel", new Vector2(272, -height / 2 + 56), new Vector2(72, 72), "×", Palette.InkSoft, 34f);
        return panel.SceneObject;
    }

    private static SceneObject BuildShop(Scene scene)
    {
        const float height = 1040;
        var panel = Frame(scene, "ShopPanel", "仙玉商城", height);
        SceneKit.Text(scene, panel, "SandboxNote", new Vector2(0, -height / 2 + 112), new Vector2(600, 40),
            "测试支付环境：不会产生真实扣款", 24f, Palette.Cinnabar);
        var rows = SceneKit.Node(scene, panel, "JewelRows", new Vector2(0, 20), new Vector2(620, 800));
        for (var i = 0; i < ShopRows; i++)
        {
            var position = new Vector2(i % 2 == 0 ? -152 : 152, -300 + i / 2 * 200);
            var row = SceneKit.Panel(scene, rows, "pay_" + (i + 1), position, new Vector2(290, 184), Palette.PaperDark, 20f);
            // Children by index: 0 icon, 1 frame, 2 name, 3 price (the shop fills 2 and 3).
            SceneKit.Panel(scene, row.SceneObject, "Icon", new Vector2(0, -42), new Vector2(64, 64), Palette.Jade, art: ArtKeys.JewelSpark).RaycastTarget = false;
            SceneKit.Panel(scene, row.SceneObject, "Frame", Vector2.Zero, new Vector2(290, 184), Palette.Gold.WithAlpha(0.5f), 20f, art: ArtKeys.Frame).RaycastTarget = false;
            SceneKit.Text(scene, row.SceneObject, "Name", new Vector2(0, 18), new Vector2(270, 44), "", 30f, Palette.Ink);
            SceneKit.Text(scene, row.SceneObject, "Price", new Vector2(0, 62), new Vector2(270, 40), "", 28f, Palette.Cinnabar);
            row.SceneObject.AddComponent<Button>();
            // Reads the row's name when enabled and binds its click to the pay request.
            row.SceneObject.AddComponent<Handle>();
        }
        PillShopBuilder.Build(scene, panel, height);
        var tip = SceneKit.Panel(scene, null, "PayTip", new Vector2(360, 420), new Vector2(520, 90), Palette.Jade, 24f);
        SceneKit.Text(scene, tip.SceneObject, "Text", Vector2.Zero, new Vector2(500, 80), "支付成功，仙玉已到账", 32f, Palette.Paper);
        tip.RaycastTarget = false;
        tip.SceneObject.SetActive(false);

        var pay = scene.CreateObject("Pay").AddComponent<Pay>();
        pay.jewelContent = rows;
        pay.textTip = tip.SceneObject;
        pay.orderView = BuildOrderView(scene, panel);
        return panel;
    }

    /// <summary>The placed order, over the rows until closed.</summary>
    private static ShopOrderView BuildOrderView(Scene scene, SceneObject panel)
    {
        // Opaque paper: the rows behind must not show through.
        var card = SceneKit.Panel(scene, panel, "ShopOrder", new Vector2(0, 40), new Vector2(600, 620), Palette.Paper, 24f);
        var node = card.SceneObject;
        node.SetActive(false);
        SceneKit.Panel(scene, node, "OrderFrame", Vector2.Zero, new Vector2(600, 620), Palette.Gold.WithAlpha(0.7f), 24f, art: ArtKeys.Frame).RaycastTarget = false;
        SceneKit.Text(scene, node, "OrderTitle", new Vector2(0, -250), new Vector2(540, 56), "订单", 36f, Palette.Ink);
        var view = node.AddComponent<ShopOrderView>();
        view.pack = SceneKit.Text(scene, node, "OrderPack", new Vector2(0, -180), new Vector2(540, 50), "", 32f, Palette.Ink);
        view.price = SceneKit.Text(scene, node, "OrderPrice", new Vector2(0, -125), new Vector2(540, 44), "", 30f, Palette.Cinnabar);
        view.link = SceneKit.Text(scene, node, "OrderLink", new Vector2(0, -45), new Vector2(540, 100), "", SceneKit.MinFontSize, Palette.Jade);
        view.status = SceneKit.Text(scene, node, "OrderStatus", new Vector2(0, 55), new Vector2(540, 70), "", 26f, Palette.InkSoft);
        view.openAgain = SceneKit.Button(scene, node, "OrderOpenAgain", new Vector2(-140, 160), new Vector2(250, 80), "再次打开", Palette.Jade, 30f);
        view.copy = SceneKit.Button(scene, node, "OrderCopy", new Vector2(140, 160), new Vector2(250, 80), "复制链接", Palette.Gold, 30f);
        view.close = SceneKit.Button(scene, node, "OrderClose", new Vector2(0, 255), new Vector2(250, 70), "关闭", Palette.InkSoft, 28f);
        view.link.Wrap = true;
        view.status.Wrap = true;
        return view;
    }

    private static SceneObject BuildChat(Scene scene)
    {
        const float height = 1120;
        var panel = Frame(scene, "ChatPanel", "世界聊天", height);
        var scroll = ScrollList(scene, panel, "ChatScroll", "ChatContent", new Vector2(0, -10), new Vector2(620, 860));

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
        box.uname = SceneKit.Text(scene, template, "Name", new Vector2(0, -40), new Vector2(440, 30), "", 22f, Palette.Jade, TextAlign.Left);
        box.content = SceneKit.Text(scene, template, "Content", Vector2.Zero, new Vector2(440, 40), "", 28f, Palette.Ink, TextAlign.Left);
        box.content.Wrap = true;
        box.date = SceneKit.Text(scene, template, "Date", new Vector2(0, 46), new Vector2(440, 28), "", SceneKit.MinFontSize, Palette.InkWash, TextAlign.Left);
        template.SetActive(false);

        var input = SceneKit.Node(scene, panel, "ChatInput", new Vector2(-80, height / 2 - 70), new Vector2(440, 76)).AddComponent<TextInput>();
        input.Placeholder = "说点什么…";
        input.FontSize = 28f;
        var send = SceneKit.Button(scene, panel, "ChatSend", new Vector2(230, height / 2 - 70), new Vector2(150, 76), "发送", Palette.Jade, 30f);
        // The press on 发送 took the keyboard away from the field; the next message is typed straight on.
        send.AddListener(input.Focus);

        var view = scroll.SceneObject.AddComponent<ChatUI>();
        view.chatBoxPre = template;
        view.content = scroll.Content;
        view.scrollRect = scroll;
        var controller = panel.AddComponent<ChatController>();
        controller.chatInputField = input;
        controller.btn = send;
        return panel;
    }

    private static SceneObject BuildOnline(Scene scene)
    {
        const float height = 1000;
        var panel = Frame(scene, "OnlinePanel", "在线玩家", height);
        var scroll = ScrollList(scene, panel, "OnlineScroll", "OnlineContent", new Vector2(0, 40), new Vector2(620, 840));
        scroll.Spacing = 8f;

        var template = SceneKit.Panel(scene, panel, "UserEntry", Vector2.Zero, new Vector2(580, 84), Palette.PaperDark, 16f);
        template.RaycastTarget = false;
        var entry = template.SceneObject.AddComponent<UserBoxUI>();
        entry.head = SceneKit.Panel(scene, template.SceneObject, "Head", new Vector2(-250, 0), new Vector2(56, 56), Palette.Jade, 28f);
        entry.uname = SceneKit.Text(scene, template.SceneObject, "Name", new Vector2(-40, 0), new Vector2(340, 50), "", 28f, Palette.Ink, TextAlign.Left);
        entry.level = SceneKit.Text(scene, template.SceneObject, "Level", new Vector2(150, -14), new Vector2(120, 30), "", SceneKit.MinFontSize, Palette.InkSoft);
        entry.cultivation = SceneKit.Text(scene, template.SceneObject, "Cultivation", new Vector2(150, 14), new Vector2(120, 30), "", SceneKit.MinFontSize, Palette.InkSoft);
        entry.power = SceneKit.Text(scene, template.SceneObject, "Power", new Vector2(60, 0), new Vector2(80, 30), "", SceneKit.MinFontSize, Palette.Cinnabar);
        entry.isActive = SceneKit.Text(scene, template.SceneObject, "Online", new Vector2(240, 0), new Vector2(80, 40), "在线", 24f, Palette.Jade).SceneObject;
        entry.disActive = SceneKit.Text(scene, template.SceneObject, "Offline", new Vector2(240, 0), new Vector2(80, 40), "离线", 24f, Palette.InkWash).SceneObject;
        entry.disActive.SetActive(false);
        template.SceneObject.SetActive(false);

        var view = scroll.SceneObject.AddComponent<LeaderBoardUI>();
        view.chatBoxPre = template.SceneObject;
        view.content = scroll.Content;
        view.scrollRect = scroll;
        return panel;
    }

    private static SceneObject BuildTcpTest(Scene scene, TcpClientExample tcp)
    {
        const float height = 520;
        var panel = Frame(scene, "TcpPanel", "连接测试", height);
        SceneKit.Text(scene, panel, "TcpHint", new Vector2(0, -90), new Vector2(580, 40), "向游戏服务器发送一段文字", 26f, Palette.InkSoft);
        var input = SceneKit.Node(scene, panel, "TcpInput", new Vector2(0, 0), new Vector2(560, 76)).AddComponent<TextInput>();
        input.Placeholder = "要发送的文字";
        var send = SceneKit.Button(scene, panel, "TcpSend", new Vector2(0, 120), new Vector2(220, 80), "发送", Palette.Jade, 30f);
        var handle = panel.AddComponent<TestHandle>();
        handle.input = input;
        handle.btn = send;
        handle.client = tcp;
        return panel;
    }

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
