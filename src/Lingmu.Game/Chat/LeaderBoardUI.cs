namespace Lingmu.Game.Chat;

/// <summary>The online users: polls the social client every second while shown.</summary>
public sealed class LeaderBoardUI : PolledListView
{
    public const float PollInterval = 1f;

    protected override float PollSeconds => PollInterval;

    protected override void Poll() => UpdateLeaderBoard();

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
        SetEntryCount(messages.Count);
        for (var i = 0; i < messages.Count; i++)
        {
            // The service lists names only; level, realm and power stay as the entry shows them.
            var entry = content.GetChild(i).RequireComponent<UserBoxUI>();
            entry.uname.Text = messages[i];
            entry.isActive.SetActive(true);
            entry.disActive.SetActive(false);
        }
        ScrollToEnd();
    }
}
