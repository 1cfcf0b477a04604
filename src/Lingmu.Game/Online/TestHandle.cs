using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;

namespace Lingmu.Game.Online;

/// <summary>Test screen of the TCP client: the button sends the field's text as it stands (not trimmed, maybe empty).</summary>
public sealed class TestHandle : Component
{
    public TextInput input = null!;
    public Button btn = null!;
    public TcpClientExample client = null!;

    protected override void Start() => btn.AddListener(Send);

    private void Send()
    {
        var text = input.Text;
        // Clicks may come from outside a frame (scripts); start the send inside one so it continues on the frame loop.
        Host.SyncContext.Post(static state =>
        {
            var (c, t) = ((TcpClientExample, string))state!;
            _ = c.SendMessageAsync(t);
        }, (client, text));
    }
}
