/*
 * Turns the social client's messages into bubbles, in list order. The base class calls OnShown and
 * then Poll at each showing, and Poll again on its timer.
 */
using Lingmu.Game.Persistence;

namespace Lingmu.Game.Chat;

/// <summary>The public chat: polls the social client every 0.1 s while shown; own messages sit on the right.</summary>
public sealed class ChatUI : PolledListView
{
    public const float PollInterval = 0.1f;

    private string _ownId = "";

    protected override float PollSeconds => PollInterval;

    /// <summary>
    /// Read again at each showing, so a new login counts from then on; without an account it is
    /// empty and all bubbles sit left.
    /// </summary>
    protected override void OnShown() => _ownId = PlayerIdentity.Account(Host.Prefs) ?? "";

    protected override void Poll() => UpdateChat();

    public void UpdateChat()
    {
        if (UserSystem.Instance is not { } users)
            return;
        users.GetChatMessages();
        if (users.IsUpdateContent())
            DisplayChatMessages(users.ChatMessages);
    }

    public void DisplayChatMessages(List<ChatMessage> messages)
    {
        // Must run before the loop, which expects child i to exist for each message.
        SetEntryCount(messages.Count);
        for (var i = 0; i < messages.Count; i++)
        {
            var message = messages[i];
            var bubble = content.GetChild(i).RequireComponent<ChatBoxUI>();
            bubble.SetChatBoxData(new ChatData("", message.user_name, message.user_message, message.timestamp));
            bubble.SetSide(_ownId.Length > 0 && message.user_id == _ownId);
        }
        ScrollToEnd();
    }
}
