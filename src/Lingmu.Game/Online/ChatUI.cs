using Lingmu.Engine.Scenes;
using Lingmu.Engine.Tasks;
using Lingmu.Engine.Ui;

namespace Lingmu.Game.Online;

/// <summary>
/// The public chat: polls the social client every 0.1 s while shown and redraws only when the
/// chat changed. Bubbles are reused between redraws; the list ends scrolled to the bottom.
/// </summary>
public sealed class ChatUI : Component
{
    public const float PollInterval = 0.1f;

    public SceneObject chatBoxPre = null!;
    public SceneObject content = null!;
    public ScrollView scrollRect = null!;

    private FrameTimer? _poll;
    private Action _update = null!;
    private string _ownId = "";

    /// <summary>How many times the list was rebuilt (tests and benchmarks watch it).</summary>
    public int Redraws { get; private set; }

    protected override void Awake() => _update = UpdateChat;

    // Polls while the chat is on screen; a hidden chat costs the service nothing.
    protected override void OnEnable()
    {
        // Components are enabled as they are added, before the scene wires their fields.
        if (content is null)
            return;
        _ownId = Host.Prefs.GetString("PLAYER_ID", "");
        UpdateChat();
        _poll = Host.Tasks.Every(PollInterval, _update);
    }

    protected override void OnDisable()
    {
        _poll?.Cancel();
        _poll = null;
    }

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
        Redraws++;
        while (content.ChildCount > messages.Count)
            Host.Scenes.Destroy(content.GetChild(content.ChildCount - 1));
        while (content.ChildCount < messages.Count)
            Host.Scenes.Instantiate(chatBoxPre, content).SetActive(true);
        for (var i = 0; i < messages.Count; i++)
        {
            var message = messages[i];
            var bubble = content.GetChild(i).RequireComponent<ChatBoxUI>();
            bubble.SetChatBoxData(new ChatData("", message.user_name, message.user_message, message.timestamp));
            bubble.SetSide(_ownId.Length > 0 && message.user_id == _ownId);
        }
        scrollRect.LayoutNow();
        scrollRect.VerticalNormalizedPosition = 0f;
    }
}
