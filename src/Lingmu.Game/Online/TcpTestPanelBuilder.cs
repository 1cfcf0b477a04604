using System.Numerics;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Localization;
using Lingmu.Game.Scenes;

namespace Lingmu.Game.Online;

/// <summary>
/// The TCP test screen, a developer's tool shown only with --debug: a line to send and the client that
/// sends it.
/// </summary>
public static class TcpTestPanelBuilder
{
    public static SceneObject Build(Scene scene, TcpClientExample tcp)
    {
        const float height = 520;
        var panel = SceneKit.WidePanelFrame(scene, "TcpPanel", "tcp.title", height);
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
}
