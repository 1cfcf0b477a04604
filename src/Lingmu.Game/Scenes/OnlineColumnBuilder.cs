using System.Numerics;
using Lingmu.Engine.Scenes;
using Lingmu.Game.Chat;
using Lingmu.Game.Core;
using Lingmu.Game.Online;
using Lingmu.Game.Shop;

namespace Lingmu.Game.Scenes;

/// <summary>
/// The column of buttons on the main screen's right edge that opens the shop, the public chat, the
/// players online and (with --debug) the TCP test, and the social and TCP clients behind them. Each
/// panel is built in its feature's folder.
/// </summary>
public static class OnlineColumnBuilder
{
    public static void Build(Scene scene, PanelSwitcher switcher)
    {
        scene.CreateObject("UserSystem").AddComponent<UserSystem>();
        var tcp = scene.CreateObject("TcpClient").AddComponent<TcpClientExample>();

        var column = SceneKit.Node(scene, null, "OnlineButtons", new Vector2(655, 420), new Vector2(110, 440));
        var openShop = SceneKit.Button(scene, column, "OpenShop", new Vector2(0, -165), new Vector2(100, 100), "online.shop", Palette.Gold, 28f);
        var openChat = SceneKit.Button(scene, column, "OpenChat", new Vector2(0, -55), new Vector2(100, 100), "online.chat", Palette.Jade, 28f);
        var openOnline = SceneKit.Button(scene, column, "OpenOnline", new Vector2(0, 55), new Vector2(100, 100), "online.users", Palette.InkSoft, 28f);

        switcher.Add(ShopPanelBuilder.Build(scene), openShop);
        switcher.Add(ChatPanelBuilder.Build(scene), openChat);
        switcher.Add(OnlinePanelBuilder.Build(scene), openOnline);
        // The TCP test is a developer's tool: only with --debug.
        if (scene.Host.Services.Get<GameSettings>(nameof(OnlineColumnBuilder)).Debug)
        {
            var openTcp = SceneKit.Button(scene, column, "OpenTcpTest", new Vector2(0, 165), new Vector2(100, 100), "online.tcp", Palette.InkWash, 28f);
            switcher.Add(TcpTestPanelBuilder.Build(scene, tcp), openTcp);
        }
    }
}
