using System.Globalization;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Accounts;
using Lingmu.Game.Persistence;

namespace Lingmu.Game.Chat;

/// <summary>
/// The chat's send box. Messages go out under the logged-in player (PLAYER_ID, PLAYER_NAME) when
/// there is one, else under the scene's defaults; the service names the sender from the session anyway.
/// </summary>
public sealed class ChatController : Component
{
    public int userId = 10001;
    /// <summary>The sender's name; empty sends the scene's default one.</summary>
    public string uerName = "";
    public TextInput chatInputField = null!;
    public Button btn = null!;

    protected override void Start()
    {
        if (PlayerIdentity.Account(Host.Prefs) is { } id && int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var playerId) && playerId > 0)
            userId = playerId;
        var name = Host.Prefs.GetString("PLAYER_NAME", "");
        if (name.Length > 0)
            uerName = name;
        chatInputField.MaxLength = UserSystem.MaxMessageLength;
        btn.AddListener(SendMessage);
        chatInputField.Submitted += _ => SendMessage();
    }

    public void SendMessage()
    {
        var text = chatInputField.Text.Trim();
        if (text.Length == 0)
            return;
        var session = AccountSession.For(Host);
        session.UnsentChat = text;
        UserSystem.Instance?.SendChatMessage(userId, uerName.Length > 0 ? uerName : "阿竹", text, sent =>
        {
            if (sent && session.UnsentChat == text)
                session.UnsentChat = "";
            // Refused (the session ended, the service is down): the text comes back rather than being lost.
            else if (!sent && !IsDestroyed && chatInputField.Text.Length == 0)
                chatInputField.Text = text;
        });
        chatInputField.Text = "";
    }
}
