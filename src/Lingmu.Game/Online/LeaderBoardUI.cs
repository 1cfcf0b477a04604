using Lingmu.Engine.Scenes;
using Lingmu.Engine.Tasks;
using Lingmu.Engine.Ui;

namespace Lingmu.Game.Online;

/// <summary>The online users: polls every second while shown and redraws only when the list changed.</summary>
public sealed class LeaderBoardUI : Component
{
    public const float PollInterval = 1f;

    public SceneObject chatBoxPre = null!;
    public SceneObject content = null!;
    public ScrollView scrollRect = null!;

    private FrameTimer? _poll;
    private Action _update = null!;

    public int Redraws { get; private set; }

    protected override void Awake() => _update = UpdateLeaderBoard;

    protected override void OnEnable()
    {
        // Components are enabled as they are added, before the scene wires their fields.
        if (content is null)
            return;
        UpdateLeaderBoard();
        _poll = Host.Tasks.Every(PollInterval, _update);
    }

    protected override void OnDisable()
    {
        _poll?.Cancel();
        _poll = null;
    }

    public void UpdateLeaderBoard()
    {
        if (UserSystem.Instance is not { } users)
            return;
        users.GetOnlineUsers();
        if (users.IsUpdateLeaderBoard())
            DisplayLeaderBoard(users.OnlineUsers.users);
    }

    public void DisplayLeaderBoard(List<string> messages)
    {
        Redraws++;
        while (content.ChildCount > messages.Count)
            Host.Scenes.Destroy(content.GetChild(content.ChildCount - 1));
        while (content.ChildCount < messages.Count)
            Host.Scenes.Instantiate(chatBoxPre, content).SetActive(true);
        for (var i = 0; i < messages.Count; i++)
        {
            // The service lists names only; level, realm and power stay as the entry shows them.
            var entry = content.GetChild(i).RequireComponent<UserBoxUI>();
            entry.uname.Text = messages[i];
            entry.isActive.SetActive(true);
            entry.disActive.SetActive(false);
        }
        scrollRect.LayoutNow();
        scrollRect.VerticalNormalizedPosition = 0f;
    }
}
